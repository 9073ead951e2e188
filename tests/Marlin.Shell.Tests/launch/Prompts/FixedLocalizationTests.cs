/*
 * Checks the lookup of fixed interface texts from a comma-separated table, where column 0 is the
 * key and InitLanguage picks the column to read. Table writes the file that the utility loads, so
 * it has to run before InitLanguage. The tests separate two outcomes: a known key with no text in
 * the chosen column gives an empty string, while an unknown key gives null and a log line. The
 * last test applies the same lookup to the shipped table.
 */
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests.HotUpdate;

public class FixedLocalizationTests : ShellTestBase
{
    /// <summary>
    /// The numbers skip A_10007. A key added to the shipped table is not checked until it is listed
    /// here.
    /// </summary>
    private static readonly string[] Keys =
    [
        "A_10001", "A_10002", "A_10003", "A_10004", "A_10005", "A_10006", "A_10008", "A_10009", "A_10010",
        "A_10011", "A_10012", "A_10013", "A_10014", "A_10015", "A_10016", "A_10017", "A_10018", "A_10019",
    ];

    private void Table(string text)
    {
        Directory.CreateDirectory(FixedLocalizationUtility.ResourceFolder);
        File.WriteAllText(FixedLocalizationUtility.AssetPath, text);
    }

    [Fact]
    public void Column_choice_short_rows_and_later_rows_win()
    {
        // In column 3, A_10012 is one cell short and A_10014 has no cells after its key, so both
        // give an empty text. A_10013 appears twice, and Quitter from the later row replaces
        // Sortir. The line ends are mixed on purpose of coverage: \r\n and \n both have to parse.
        Table("A_10012,Title,Titre\r\nA_10013,Exit,,Sortir,\nA_10013,Quit,,Quitter\nA_10014\n");
        var texts = FixedLocalizationUtility.Instance;

        texts.InitLanguage(3);
        Assert.Equal("", texts.GetLocalization("A_10012"));
        Assert.Equal("Quitter", texts.GetLocalization("A_10013"));
        Assert.Equal("", texts.GetLocalization("A_10014"));

        // A second InitLanguage on the same instance replaces the texts of the first column
        // choice.
        texts.InitLanguage(1);
        Assert.Equal("Title", texts.GetLocalization("A_10012"));
        Assert.Equal("Quit", texts.GetLocalization("A_10013"));
        // Rows that are too short still count as known keys, so no missing-key line may be logged.
        Assert.DoesNotContain(Messages(LogLevel.Info), m => m.StartsWith("没找到多语言：", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_key_logs_each_lookup_and_yields_no_text_until_disposed()
    {
        var texts = FixedLocalizationUtility.Instance;
        Assert.Null(texts.GetLocalization("A_10012"));
        Assert.Null(texts.GetLocalization("A_10012"));
        // Missing keys are not remembered as reported: two lookups give two lines.
        Assert.Equal(2, Messages(LogLevel.Info).Count(m => m == "没找到多语言：A_10012"));

        // A null key is treated as missing too, and the logged line ends right after the prefix.
        Assert.Null(texts.GetLocalization(null));
        Assert.Contains("没找到多语言：", Messages(LogLevel.Info));

        texts.Dispose();
        ClearLog();
        // After Dispose the same object answers with an empty string and logs nothing, instead of
        // null with a log line.
        Assert.Equal("", texts.GetLocalization("A_10012"));
        Assert.Empty(Messages());
    }

    [Fact]
    public void A_missing_table_leaves_every_text_empty()
    {
        var texts = FixedLocalizationUtility.Instance;
        texts.InitLanguage(1);
        Assert.Null(texts.GetLocalization("A_10003"));
        Assert.Contains(Errors(), m => m.Contains(FixedLocalizationUtility.AssetName, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_shipped_table_has_a_text_for_every_key_in_both_languages(int column)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test output folder to the one holding Marlin.slnx, so the test has to
        // run from inside the source tree.
        while (!File.Exists(Path.Combine(root.FullName, "Marlin.slnx")))
        {
            root = root.Parent!;
        }

        var shipped = Path.Combine(root.FullName, "content", "package", "resources", "B_FixLocalization.txt");
        Table(File.ReadAllText(shipped));
        var texts = FixedLocalizationUtility.Instance;
        texts.InitLanguage(column);
        foreach (var key in Keys)
        {
            // The key is passed as the failure message, so a failing run names the text that is
            // missing.
            Assert.False(string.IsNullOrWhiteSpace(texts.GetLocalization(key)), key);
        }

        // These two texts are format strings, and a translation has to keep their placeholders in
        // both columns.
        Assert.Contains("{0}", texts.GetLocalization("A_10016"), StringComparison.Ordinal);
        Assert.Contains("{1}", texts.GetLocalization("A_10009"), StringComparison.Ordinal);
        Assert.DoesNotContain(Messages(LogLevel.Info), m => m.StartsWith("没找到多语言：", StringComparison.Ordinal));
    }
}
