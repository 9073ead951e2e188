/*
 * Pins down the text format of versions.csv and the operations on its entries. The first line is
 * the version header; each further line is path, version, size, isload, isInPersistentPath and
 * cdnDir. Tests parse a short text or write a file in a temporary folder and then look at the
 * entries in map order. Malformed text does not throw: reading stops, earlier entries stay, and a
 * message goes to the info log, so those tests capture the log. A property test at the end
 * round-trips random entries.
 */
using System.Text;
using CsCheck;
using Marlin.Engine;
using MarlinEngine;
using Entry = MarlinEngine.VersionFile.FileInfo;

namespace Marlin.Shell.Tests.HotUpdate;

public class VersionFileTests
{
    /// <summary>
    /// The start of the reader's error message. Tests match on it and leave the detail after it
    /// open.
    /// </summary>
    private const string Format = "VersionFile - incorrect format. ";

    /// <summary>
    /// An empty string among the lines becomes a blank line, which ends the reading.
    /// </summary>
    private static string Csv(params string[] lines) => string.Join("\n", lines) + "\n";

    /// <summary>
    /// Keys come in map order, so comparing them with a list also checks the order of the entries.
    /// </summary>
    private static string[] Paths(VersionFile file) => [.. file.GetFileInfoMap().Keys];

    [Fact]
    public void Write_then_FromFile_round_trips_header_entries_and_awkward_texts()
    {
        using var tmp = new TempFolder();
        var header = Versions.FromString("1.0.5");
        // The entries cover a plain record, a comma and quotes with the largest uint size, line
        // breaks in a path, and a non-ASCII path with an empty version and a negative isload.
        var file = VersionFile.Create(header, [
            new Entry("script.asset", "aa11", 100, 1, 1, ""),
            new Entry("ui/a,b.asset", "say \"hi\"", 4_294_967_295, 2, 0, "cdn/x"),
            new Entry("line\nbreak\r.asset", "v", 0, 0, 0, "c,d"),
            new Entry("ui/中文.asset", "", 7, -1, 3, ""),
        ]);
        var path = tmp.File("sub/dir/versions.csv");
        Assert.True(file.Write(path));

        var bytes = File.ReadAllBytes(path);
        // The file starts with the UTF-8 byte order mark. The text below is decoded from the
        // fourth byte on, so it begins directly with the header.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        var text = Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        // The header text names no build, so the expected line takes the number from the parsed
        // header instead of fixing one.
        Assert.StartsWith("1.0.5 build" + header.Build + "\nscript.asset,aa11,100,1,1,\n", text, StringComparison.Ordinal);
        // A field with a comma or a quote is wrapped in quotes and its inner quotes are doubled.
        Assert.Contains("\"ui/a,b.asset\",\"say \"\"hi\"\"\",4294967295,2,0,cdn/x\n", text, StringComparison.Ordinal);
        // A line break inside a field would split the record, so each one is written as a comma,
        // and the commas then force the quotes. This loses information: the path reads back with
        // commas, as the list of paths below shows.
        Assert.Contains("\"line,break,.asset\",v,0,0,0,\"c,d\"\n", text, StringComparison.Ordinal);
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!)); // no temporary file left

        var read = VersionFile.FromFile(path)!;
        Assert.Equal(header.ToVersionString(), read.Version!.ToVersionString());
        Assert.Equal(["script.asset", "ui/a,b.asset", "line,break,.asset", "ui/中文.asset"], Paths(read));
        var quoted = read.GetFileInfo("ui/a,b.asset")!;
        Assert.Equal(("say \"hi\"", 4_294_967_295u, 2, 0, "cdn/x"), (quoted.Version, quoted.Size, quoted.isload, quoted.isInPersistentPath, quoted.cdnDir));
        var other = read.GetFileInfo("ui/中文.asset")!;
        Assert.Equal(("", 7u, -1, 3, ""), (other.Version, other.Size, other.isload, other.isInPersistentPath, other.cdnDir));
    }

    [Fact]
    public void Write_replaces_an_existing_file_whole()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("versions.csv");
        // The old content is far longer than the new, so any tail left from it would break the
        // exact comparison.
        File.WriteAllText(path, new string('x', 100_000));
        VersionFile.Create(Versions.FromString("1.0.0 build1"), [new Entry("a.asset", "1", 1)]).Write(path);
        // An entry made from three values writes 0, 0 and an empty last field, and the record
        // still carries all six fields.
        Assert.Equal("\uFEFF1.0.0 build1\na.asset,1,1,0,0,\n", Encoding.UTF8.GetString(File.ReadAllBytes(path)));
    }

    [Fact]
    public void Write_without_a_header_refuses_and_leaves_the_old_file()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("versions.csv");
        File.WriteAllText(path, "old");
        // A fresh VersionFile has no header. Write has to refuse before it touches the target,
        // since a file without a header can't be read back, and it must leave no temporary file
        // either.
        Assert.Throws<InvalidOperationException>(() => new VersionFile().Write(path));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Theory]
    [InlineData("\n", "\uFEFF")]
    [InlineData("\r\n", "")]
    [InlineData("\r", "\uFEFF")]
    public void Readers_accept_every_line_end_and_an_optional_bom(string eol, string bom)
    {
        // The three records have three, four and six fields, so each line end is tried after each
        // accepted length.
        var text = bom + "1.0.0 build9" + eol + "a.asset,v1,10" + eol + "b.asset,v2,20,2" + eol + "c.asset,v3,30,1,1,cd" + eol;
        var file = VersionFile.FromString(text);
        Assert.Equal(9UL, file.Version!.Build);
        Assert.Equal(["a.asset", "b.asset", "c.asset"], Paths(file));
        var c = file.GetFileInfo("c.asset")!;
        Assert.Equal(("v3", 30u, 1, 1, "cd"), (c.Version, c.Size, c.isload, c.isInPersistentPath, c.cdnDir));
    }

    /// <summary>
    /// Missing trailing fields become 0 or empty, fields after the sixth are ignored, and a space
    /// before the size is allowed. Five fields are not accepted; see the bad records below.
    /// </summary>
    [Theory]
    [InlineData("a.asset,3,100", 100u, 0, 0, "")]
    [InlineData("a.asset,3,100,2", 100u, 2, 0, "")]
    [InlineData("a.asset,3,100,1,1,", 100u, 1, 1, "")]
    [InlineData("a.asset,3,100,1,1,dir,extra", 100u, 1, 1, "dir")]
    [InlineData("a.asset,3, 100,1,1,dir", 100u, 1, 1, "dir")]
    public void Short_and_long_records(string record, uint size, int isload, int inPersistent, string cdn)
    {
        var info = VersionFile.FromString(Csv("1.0.0", record)).GetFileInfo("a.asset")!;
        Assert.Equal(("3", size, isload, inPersistent, cdn), (info.Version, info.Size, info.isload, info.isInPersistentPath, info.cdnDir));
    }

    /// <summary>
    /// The cases include wrong field counts (five, two and one), sizes that are no number, negative
    /// or one past the uint maximum (4294967296), flags that don't fit an int, a NUL in the path, a
    /// quote left open and text after a closing quote.
    /// </summary>
    [Theory]
    [InlineData("a.asset,3,100,1,1")]
    [InlineData("a.asset,3")]
    [InlineData("a.asset")]
    [InlineData("a.asset,3,big")]
    [InlineData("a.asset,3,-1")]
    [InlineData("a.asset,3,4294967296")]
    [InlineData("a.asset,3,1,x,0,")]
    [InlineData("a.asset,3,1,1,99999999999,")]
    [InlineData("a\0.asset,3,1,1,0,")]
    [InlineData("\"a.asset,3,1,1,0,")]
    [InlineData("\"a\"b,3,1,1,0,")]
    [InlineData("\u0001\u00ff\ufffd\u0007")]
    public void A_bad_record_stops_the_reading_with_the_format_message_and_keeps_earlier_entries(string bad)
    {
        using var log = new LogCapture();
        // The bad line stands between two good ones. Only the first survives: the reader stops
        // there and does not skip ahead to after.asset.
        var file = VersionFile.FromString(Csv("1.0.0", "first.asset,1,1,1,0,", bad, "after.asset,1,1,1,0,"));
        Assert.Equal(["first.asset"], Paths(file));
        var line = Assert.Single(log.Messages(LogLevel.Info), m => m.StartsWith(Format, StringComparison.Ordinal));
        // The message must say something beyond the fixed start.
        Assert.True(line.Length > Format.Length, line);
    }

    [Fact]
    public void A_huge_line_is_a_format_error_not_a_crash()
    {
        using var log = new LogCapture();
        // The line has three well-formed fields, so its length of five million characters is the
        // only thing that can get it rejected.
        var file = VersionFile.FromString(Csv("1.0.0", "first.asset,1,1", new string('z', 5_000_000) + ",1,1", "after.asset,1,1"));
        Assert.Equal(["first.asset"], Paths(file));
        Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith(Format, StringComparison.Ordinal));
    }

    [Fact]
    public void Binary_junk_never_throws()
    {
        // The fixed seed gives the same 200 inputs on each run, so a failure can be repeated.
        var random = new Random(42);
        for (var round = 0; round < 200; round++)
        {
            var bytes = new byte[random.Next(0, 400)];
            random.NextBytes(bytes);
            // The header and one good record come before the junk, so they must survive whatever
            // the random bytes decode to.
            var text = "1.0.0\nok.asset,1,1\n" + Encoding.UTF8.GetString(bytes);
            VersionFile? file = null;
            Assert.Null(Record.Exception(() => file = VersionFile.FromString(text)));
            Assert.True(file!.GetFileInfoMap().ContainsKey("ok.asset"));
        }
    }

    /// <summary>
    /// A blank first line is not skipped in search of a header further down; the result has neither
    /// header nor entries, even when good lines follow.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\uFEFF")]
    [InlineData("\nfirst.asset,1,1")]
    [InlineData("\r\n1.0.0\na.asset,1,1")]
    public void No_first_record_gives_no_header_and_no_entries(string text)
    {
        using var log = new LogCapture();
        var file = VersionFile.FromString(text);
        Assert.Null(file.Version);
        Assert.Empty(file.GetFileInfoMap());
        // The placeholder is expected literally in this message, since there is no detail to fill
        // in.
        Assert.Contains("VersionFile - incorrect format. {0}", log.Messages(LogLevel.Info));
        Assert.Null(VersionFile.GetHeaderFromString(text));
    }

    [Fact]
    public void A_blank_line_ends_the_reading_and_the_first_record_of_a_path_wins()
    {
        // A repeated path is ignored without ending the reading, as b.asset after it shows. The
        // blank line does end it, so c.asset is missing.
        var file = VersionFile.FromString(Csv("1.0.0", "a.asset,first,1", "a.asset,second,2", "b.asset,1,1", "", "c.asset,1,1"));
        Assert.Equal(["a.asset", "b.asset"], Paths(file));
        Assert.Equal("first", file.GetFileInfo("a.asset")!.Version);
    }

    [Fact]
    public void Headers_take_only_the_first_field_and_a_missing_file_is_none()
    {
        using var tmp = new TempFolder();
        using var log = new LogCapture();
        // The header may be quoted, and whatever follows its first field is dropped: "1.2.3
        // build4" gives 1, 2, 3 and build 4.
        var header = VersionFile.GetHeaderFromString("\"1.2.3 build4\",ignored\nx,1,1\n")!;
        Assert.Equal((1, 2, 3, 4UL), (header.Major, header.Minor, header.Revision, header.Build));
        Assert.Contains("1.2.3 build4", log.Messages(LogLevel.Info));

        // A missing file is an ordinary case on a first start: both readers return null, and the
        // path is logged as information.
        var missing = tmp.File("none.csv");
        Assert.Null(VersionFile.GetHeaderFromFile(missing));
        Assert.Contains(missing, log.Messages(LogLevel.Info));
        Assert.Null(VersionFile.FromFile(missing));
        File.WriteAllText(tmp.File("v.csv"), "\uFEFF2.0.1 build7\n");
        Assert.Equal(7UL, VersionFile.GetHeaderFromFile(tmp.File("v.csv"))!.Build);
    }

    [Fact]
    public void MakeUpdateInfo_lists_new_and_changed_entries_of_the_other_file()
    {
        var older = VersionFile.FromString(Csv("1.0.0", "same.asset,1,10", "changed.asset,1,20", "gone.asset,1,30"));
        var newer = VersionFile.FromString(Csv("1.0.1", "new.asset,1,4000000000", "changed.asset,2,500000000", "same.asset,1,10"));

        // Called on the local file with the remote one as argument. An entry is listed when its
        // path is new or its version differs, in the order of the remote file; gone.asset, known
        // only locally, is not reported.
        var info = older.MakeUpdateInfo(newer);
        Assert.Equal(["new.asset", "changed.asset"], info.UpdateList.Select(e => e.Path));
        // The list holds the other file's own entry objects, not copies, so a change made through
        // one is seen through the other.
        Assert.Same(newer.GetFileInfo("new.asset"), info.UpdateList[0]);
        // The total is a uint and wraps past 4294967296: 4,500,000,000 becomes 205,032,704.
        // Callers can't rely on it for updates above 4 GB.
        Assert.Equal(unchecked(4_000_000_000u + 500_000_000u), info.TotalSize);
        Assert.Same(newer.Version, info.Version);

        // Only the header differs here. The comparison goes by entries, so a newer version number
        // alone lists nothing.
        var headerOnly = VersionFile.FromString(Csv("1.0.9", "same.asset,1,10", "changed.asset,1,20", "gone.asset,1,30"));
        var none = older.MakeUpdateInfo(headerOnly);
        Assert.Empty(none.UpdateList);
        Assert.Equal(0u, none.TotalSize);
    }

    [Fact]
    public void RemoveOldFile_Replace_and_Renew()
    {
        var local = VersionFile.FromString(Csv("1.0.0", "keep.asset,1,1,1,1,", "old.asset,1,1,1,1,", "changed.asset,1,1,1,1,"));
        var remote = VersionFile.FromString(Csv("1.0.1", "keep.asset,1,1,1,1,", "changed.asset,2,5,1,1,", "new.asset,1,7,1,1,"));

        // Removal goes by path only: old.asset disappears, while changed.asset stays although its
        // version differs.
        local.RemoveOldFile(remote);
        Assert.Equal(["keep.asset", "changed.asset"], Paths(local));
        // Replaced and added entries start with both marks at 0 even though the remote text says 1
        // and 1, because those files have not been downloaded yet. Entries outside the list keep
        // their marks.
        local.Replace(local.MakeUpdateInfo(remote));
        foreach (var name in (string[])["changed.asset", "new.asset"])
        {
            var e = local.GetFileInfo(name)!;
            Assert.Equal((0, 0), (e.isload, e.isInPersistentPath));
        }

        Assert.True(local.isLoaded("keep.asset"));
        Assert.Equal("2", local.GetFileInfo("changed.asset")!.Version);

        var ver = Versions.FromString("3.0.0");
        // Unlike the calls above, Renew is given a version and makes that same object the file's
        // header.
        local.Renew(new VersionFile.UpdateInfo { UpdateList = [new Entry("keep.asset", "9", 9, 1, 1)] }, ver);
        Assert.Same(ver, local.Version);
        Assert.Equal("9", local.GetFileInfo("keep.asset")!.Version);
        // A path that is not listed yet is added.
        local.ChangeOne(new Entry("one.asset", "1", 1));
        Assert.NotNull(local.GetFileInfo("one.asset"));
    }

    [Fact]
    public void GetFirstLoadedList_puts_game_asset_last()
    {
        // Only entries with isload 0 are taken, so b.asset (1) and c.asset (2) drop out.
        // game.asset is first in the text but goes to the end, so that the manifest is loaded
        // after the bundles.
        var file = VersionFile.FromString(Csv("1.0.0", "game.asset,1,5,0", "a.asset,1,10,0", "b.asset,1,20,1", "c.asset,1,30,2", "d.asset,1,40,0"));
        var list = file.GetFirstLoadedList();
        Assert.Equal(["a.asset", "d.asset", "game.asset"], list.Select(e => e.Path));
        // 10 + 40 + 5 = 55, the manifest included.
        Assert.Equal(55u, file.loadingSize);
        // A second call returns the same list and must not append the entries again, which the
        // count below confirms.
        Assert.Same(list, file.GetFirstLoadedList());
        Assert.Equal(3, list.Count);

        var onlyManifest = VersionFile.FromString(Csv("1.0.0", "game.asset,1,5,0", "a.asset,1,10,1"));
        Assert.Equal(["game.asset"], onlyManifest.GetFirstLoadedList().Select(e => e.Path));
        var nothing = VersionFile.FromString(Csv("1.0.0", "a.asset,1,10,1"));
        Assert.Empty(nothing.GetFirstLoadedList());
        Assert.Equal(0u, nothing.loadingSize);
    }

    [Fact]
    public void InitUpdateInfo_lists_script_then_manifest()
    {
        // Only the script and the manifest are picked, in that fixed order whatever the order in
        // the text; the sizes give 20 + 5 = 25.
        var file = VersionFile.FromString(Csv("1.0.0", "game.asset,1,5", "a.asset,1,10", "script.asset,1,20"));
        var info = file.InitUpdateInfo();
        Assert.Equal(["script.asset", "game.asset"], info.UpdateList.Select(e => e.Path));
        Assert.Equal(25u, info.TotalSize);
        Assert.Same(file.Version, info.Version);

        using var log = new LogCapture();
        // A missing script.asset is logged as an error and left out, and the caller still gets the
        // manifest.
        var partial = VersionFile.FromString(Csv("1.0.0", "game.asset,1,5")).InitUpdateInfo();
        Assert.Equal(["game.asset"], partial.UpdateList.Select(e => e.Path));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("script.asset", StringComparison.Ordinal));
    }

    [Fact]
    public void Lookups_and_flags()
    {
        // The last two numbers are isload and isInPersistentPath. b.asset has isload 2, which does
        // not count as loaded: only 1 does.
        var file = VersionFile.FromString(Csv("1.0.0", "a.asset,1,1,1,0,", "b.asset,1,1,2,1,", "ui/script.asset,1,1,0,0,", "game.asset,1,1,0,0,"));
        Assert.False(file.isInPersistentPath("a.asset"));
        Assert.True(file.isInPersistentPath("b.asset"));
        Assert.False(file.isInPersistentPath("unlisted.asset"));
        Assert.True(file.isLoaded("a.asset"));
        Assert.False(file.isLoaded("b.asset"));
        Assert.False(file.isLoaded("unlisted.asset"));
        Assert.Null(file.GetFileInfo("unlisted.asset"));

        // Of these entries only b.asset, with isload 2, is queued; the two with isload 0 are not.
        // The file then hands out one entry at a time, and the caller removes it before asking for
        // the next.
        file.SetUnLoadedList();
        Assert.Equal("b.asset", file.GetUnLoadedFile()!.Path);
        file.RemoveLoadedList(file.GetUnLoadedFile()!);
        Assert.Null(file.GetUnLoadedFile());

        // Sets isload to 1 on all entries and the given 0 on a.asset and b.asset. The script, even
        // inside a folder, and the manifest get 1 regardless of the argument.
        file.SetAllFileInPersistentPath(0);
        Assert.All(file.GetFileInfoMap().Values, e => Assert.Equal(1, e.isload));
        Assert.Equal([0, 0, 1, 1], file.GetFileInfoMap().Values.Select(e => e.isInPersistentPath));
    }

    [Fact]
    public void FileInfo_texts()
    {
        var nested = new Entry("ui/panel/main.asset", "abc", 12);
        Assert.Equal("ui/panel/", nested.GetParentPath());
        Assert.Equal("main.asset", nested.GetName());
        Assert.Equal("path:ui/panel/main.asset,version:abc,size：12", nested.ToString());
        var top = new Entry("script.asset", "v", 1);
        // A path without a folder gives "/" and not an empty text, so joining parent and name does
        // not return the original path here.
        Assert.Equal("/", top.GetParentPath());
        Assert.Equal("script.asset", top.GetName());
    }
}

public class VersionFilePropertyTests
{
    /// <summary>
    /// The alphabet is rich in commas, quotes and blanks, which need care in CSV, and length 0
    /// gives empty fields. Line breaks are left out because the writer turns them into commas, so
    /// such texts would not read back the same.
    /// </summary>
    private static readonly Gen<string> Text =
        Gen.Char[" ,\"'ab/._-xyz09中\t"].Array[0, 12].Select(chars => new string(chars));

    [Fact]
    public void Any_entries_written_read_back_the_same()
    {
        var entry = Gen.Select(Text, Text, Gen.UInt, Gen.Int, Gen.Int, Text)
            .Select((p, v, size, isload, inPersistent, cdn) => new VersionFile.FileInfo(p, v, size, isload, inPersistent, cdn));
        entry.Array[0, 20].Sample(entries =>
        {
            // The header names its build, so the text can be compared exactly after the round
            // trip.
            var file = VersionFile.Create(Versions.FromString("3.4.5 build6"), entries);
            using var stream = new MemoryStream();
            file.Write(stream);
            var read = VersionFile.FromString(System.Text.Encoding.UTF8.GetString(stream.ToArray()));

            Assert.Equal("3.4.5 build6", read.Version!.ToVersionString());
            // The expected values come from the file's map and not from the generated array,
            // because short random paths can repeat and the map holds one entry per path.
            var expected = file.GetFileInfoMap().Values.Select(e => (e.Path, e.Version, e.Size, e.isload, e.isInPersistentPath, e.cdnDir));
            var actual = read.GetFileInfoMap().Values.Select(e => (e.Path, e.Version, e.Size, e.isload, e.isInPersistentPath, e.cdnDir));
            Assert.Equal(expected, actual);
        });
    }
}
