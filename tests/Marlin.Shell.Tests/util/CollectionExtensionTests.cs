/*
 * Covers the collection helpers, the general value conversion and the JSON helpers built around
 * JsonNode. Bad input is expected to give a default value instead of an exception, so many tests
 * pair the returned value with what LogCapture collected. Within a test the captured log
 * accumulates, which is why checks for an empty log come before the call that is meant to fail.
 */
using System.Text.Json.Nodes;
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests.Util;

public class CollectionExtensionTests
{
    [Theory]
    [InlineData(",", "1,2,3")]
    [InlineData("", "123")]
    [InlineData(null, "123")]
    [InlineData(" - ", "1 - 2 - 3")]
    public void Implode_with_a_text(string? separator, string expected) =>
        Assert.Equal(expected, new[] { 1, 2, 3 }.Implode(separator));

    [Fact]
    public void Implode_with_a_character_and_odd_items()
    {
        Assert.Equal("a;b", new List<string> { "a", "b" }.Implode(';'));
        // A null item adds no text but keeps its separators, hence the two commas in a row.
        Assert.Equal("x,,1.5", new object?[] { "x", null, 1.5 }.Implode(","));
        Assert.Equal(string.Empty, Array.Empty<int>().Implode(","));
        Assert.Equal(string.Empty, ((int[]?)null).Implode(","));
    }

    [Fact]
    public void IsNullOrEmpty_Add_and_ForEach()
    {
        Assert.True(((List<int>?)null).IsNullOrEmpty());
        Assert.True(new List<int>().IsNullOrEmpty());
        Assert.False(new[] { 1 }.IsNullOrEmpty());

        var map = new Dictionary<string, List<int>>();
        // The value is an int, not a list, so this binds to the extension method, which creates
        // the list on the first use of a key and appends to it afterwards.
        map.Add("k", 1);
        map.Add("k", 2);
        Assert.Equal([1, 2], map["k"]);

        var seen = new List<string>();
        new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }.ForEach((k, v) => seen.Add(k + v));
        ((Dictionary<string, int>?)null).ForEach((k, v) => seen.Add("never"));
        // A null callback is skipped just as a null collection is; the list compared at the end
        // would contain "never" if a null source were walked.
        new Dictionary<string, int> { ["a"] = 1 }.ForEach(null);
        new[] { "x", "y" }.AsEnumerable().ForEach(s => seen.Add(s));
        ((IEnumerable<string>?)null).ForEach(s => seen.Add("never"));
        Assert.Equal(["a1", "b2", "x", "y"], seen);
    }

    /// <summary>
    /// Enum targets accept a name or a number: "Warning" is matched by name, while 2 becomes
    /// LogLevel.Error. A nullable target converts to its underlying type, and null stays null for a
    /// reference type.
    /// </summary>
    public static TheoryData<object?, Type, object?> Conversions => new()
    {
        { "42", typeof(int), 42 },
        { 42, typeof(string), "42" },
        { "1.5", typeof(double), 1.5 },
        { 3.0, typeof(long), 3L },
        { "true", typeof(bool), true },
        { "7", typeof(int?), 7 },
        { "Warning", typeof(LogLevel), LogLevel.Warning },
        { 2, typeof(LogLevel), LogLevel.Error },
        { null, typeof(string), null },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ConvertTo_uses_the_general_conversion(object? src, Type target, object? expected)
    {
        // The target type is known only at run time, so the generic method is closed through
        // reflection. GetMethod by name alone needs ConvertTo to have a single public overload; a
        // second would make the lookup ambiguous and throw.
        var method = typeof(CollectionExtension).GetMethod(nameof(CollectionExtension.ConvertTo))!.MakeGenericMethod(target);
        Assert.Equal(expected, method.Invoke(null, [src]));
    }

    [Fact]
    public void ConvertTo_failure_logs_and_gives_the_default()
    {
        using var log = new LogCapture();
        Assert.Equal(0, CollectionExtension.ConvertTo<int>("abc"));
        // Null has no int value, so it counts as a failed conversion and logs, giving the second
        // of the two errors counted below.
        Assert.Equal(0, CollectionExtension.ConvertTo<int>(null));
        var errors = log.AtLeast(LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("ConvertToException for abc ---> ", errors[0]);
    }

    [Fact]
    public void Json_load_get_and_foreach()
    {
        using var log = new LogCapture();
        var json = JsonUtils.Load("""{"n": 12, "s": "text", "f": 1.25, "b": true, "o": {"x": 1}}""");
        Assert.NotNull(json);
        Assert.Equal(12, JsonUtils.Get<int>(json, "n"));
        Assert.Equal("12", JsonUtils.Get<string>(json, "n"));
        Assert.Equal("text", JsonUtils.Get<string>(json, "s"));
        Assert.Equal(1.25f, JsonUtils.Get<float>(json, "f"));
        Assert.True(JsonUtils.Get<bool>(json, "b"));
        // An empty key or a null node gives the default silently, whereas a key absent from a real
        // object also logs an error.
        Assert.Equal(0, JsonUtils.Get<int>(json, ""));
        Assert.Equal(0, JsonUtils.Get<int>(null, "n"));
        Assert.Empty(log.AtLeast(LogLevel.Error));

        Assert.Equal(0, JsonUtils.Get<int>(json, "missing"));
        Assert.NotEmpty(log.AtLeast(LogLevel.Error));

        var pairs = new List<string>();
        // Pairs arrive in document order, with the raw nodes as values.
        JsonUtils.ForEach(json, (k, v) => pairs.Add(k + "=" + v?.GetValueKind()));
        Assert.Equal(["n=Number", "s=String", "f=Number", "b=True", "o=Object"], pairs);

        var numbers = new Dictionary<string, int>();
        // The typed form converts each value before the callback, so the text "3" and the number 4
        // both arrive as ints.
        JsonUtils.ForEach<int>(JsonUtils.Load("""{"a": "3", "b": 4}"""), (k, v) => numbers[k] = v);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 3, ["b"] = 4 }, numbers);
    }

    [Fact]
    public void Json_parse_error_is_logged_and_gives_none()
    {
        using var log = new LogCapture();
        // Null text means nothing to load, so it leaves no log entry at any level; only malformed
        // text is an error.
        Assert.Null(JsonUtils.Load(null));
        Assert.Empty(log.Entries);
        Assert.Null(JsonUtils.Load("{ broken"));
        Assert.Contains(log.AtLeast(LogLevel.Error), e => e.Message.Contains("Exception Caught"));
    }

    [Fact]
    public void Json_save_and_load_a_real_file()
    {
        var dir = Directory.CreateTempSubdirectory("marlin-json-");
        try
        {
            // The "sub" folder does not exist yet, so saving has to create it.
            var path = Path.Combine(dir.FullName, "sub", "data.json");
            JsonUtils.SaveToFile(new Dictionary<string, object> { ["name"] = "m", ["level"] = 3 }, path);
            var loaded = JsonUtils.LoadFromFile(path);
            Assert.Equal("m", JsonUtils.Get<string>(loaded, "name"));
            Assert.Equal(3, JsonUtils.Get<int>(loaded, "level"));

            JsonUtils.SaveToFile(new JsonObject { ["level"] = 4 }, path);
            Assert.Equal(4, JsonUtils.Get<int>(JsonUtils.LoadFromFile(path), "level"));
            // Saving over an existing file replaces it and leaves no other file in the folder.
            Assert.Equal(["data.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folder stays behind; it must be
            // recursive because the folder is not empty.
            dir.Delete(recursive: true);
        }
    }
}
