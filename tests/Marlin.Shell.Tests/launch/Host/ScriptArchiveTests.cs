/*
 * Checks how Lua sources are packed into a scrambled zip and how the key for it is read from a
 * settings file. Pack takes a folder and a key and returns bytes; Scramble with the same key,
 * applied in place, turns them back into a readable zip. The tests share one temporary folder per
 * instance, filled through Write and deleted in Dispose.
 */
using System.IO.Compression;
using MarlinEngine;

namespace Marlin.Shell.Tests.Launch;

public sealed class ScriptArchiveTests : IDisposable
{
    private const string Key = "QWMRLNZKTBXVHPD";
    private readonly string _dir = Directory.CreateTempSubdirectory("marlin-pack-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The key has 15 characters, so 15 uses it exactly once, 16 wraps to its first character, and
    /// 1000 wraps many times.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(1000)]
    public void Scramble_twice_gives_back_the_bytes(int length)
    {
        var original = new byte[length];
        // Seeding with the length gives the same bytes on each run, so a failure can be repeated.
        new Random(length).NextBytes(original);
        var bytes = (byte[])original.Clone();

        ScriptArchive.Scramble(bytes, Key);
        // Two empty arrays are equal and have no first byte, so length 0 skips these checks.
        if (length > 0)
        {
            Assert.NotEqual(original, bytes);
            // Each byte is XORed with a key byte, which is why a second pass with the same key
            // restores the input.
            Assert.Equal((byte)(original[0] ^ 'Q'), bytes[0]);
        }

        ScriptArchive.Scramble(bytes, Key);
        Assert.Equal(original, bytes);
    }

    [Fact]
    public void Scramble_uses_the_low_byte_of_each_key_character()
    {
        // Zero bytes expose the key stream itself: U+0141 contributes its low byte 0x41, then 'B',
        // and the third byte wraps back to 0x41.
        var bytes = new byte[] { 0, 0, 0 };
        ScriptArchive.Scramble(bytes, "\u0141B");
        Assert.Equal(new byte[] { 0x41, (byte)'B', 0x41 }, bytes);
    }

    [Fact]
    public void Pack_zips_every_lua_file_with_its_relative_path_and_unscrambles_with_the_same_key()
    {
        Write("Common/Main.lua", "print('main')");
        Write("GameMain.lua", "GameMain = {}");
        Write("notes.txt", "not packed");

        var bytes = ScriptArchive.Pack(_dir, Key);
        // While scrambled, the bytes must not open as a zip. The clone keeps this attempt apart
        // from the array unscrambled next.
        Assert.Throws<InvalidDataException>(() => new ZipArchive(new MemoryStream((byte[])bytes.Clone())));

        ScriptArchive.Scramble(bytes, Key);
        using var zip = new ZipArchive(new MemoryStream(bytes));
        // The comparison covers order and separators too: forward slashes, Common before GameMain,
        // and no notes.txt.
        Assert.Equal(["Common/Main.lua", "GameMain.lua"], zip.Entries.Select(e => e.FullName).ToArray());
        using var reader = new StreamReader(zip.GetEntry("Common/Main.lua")!.Open());
        Assert.Equal("print('main')", reader.ReadToEnd());
    }

    [Fact]
    public void Pack_is_deterministic()
    {
        Write("A.lua", "return 1");
        Write("B/C.lua", "return 2");
        // Zip entries carry a timestamp, so taking it from the clock at packing time could make
        // the two results differ.
        Assert.Equal(ScriptArchive.Pack(_dir, Key), ScriptArchive.Pack(_dir, Key));
    }

    [Fact]
    public void Pack_refuses_two_modules_with_the_same_file_name_and_names_both_paths()
    {
        Write("A/Util.lua", "return 1");
        Write("B/Util.lua", "return 2");
        var ex = Assert.Throws<InvalidOperationException>(() => ScriptArchive.Pack(_dir, Key));
        Assert.Contains("A/Util.lua", ex.Message, StringComparison.Ordinal);
        Assert.Contains("B/Util.lua", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Empty_key_is_refused()
    {
        Assert.Throws<InvalidOperationException>(() => ScriptArchive.Scramble([1, 2], string.Empty));
    }

    [Fact]
    public void ReadKey_takes_secretKey_from_a_settings_file()
    {
        var file = Path.Combine(_dir, "settings.json");
        // Other properties are ignored, but a missing secretKey throws instead of yielding null.
        File.WriteAllText(file, "{\"other\": 1, \"secretKey\": \"ABCDEFGHIJKLMNO\"}");
        Assert.Equal("ABCDEFGHIJKLMNO", ScriptArchive.ReadKey(file));
        File.WriteAllText(file, "{\"other\": 1}");
        Assert.Throws<InvalidOperationException>(() => ScriptArchive.ReadKey(file));
    }

    private void Write(string rel, string text)
    {
        var path = Path.Combine(_dir, rel);
        // WriteAllText does not create folders, so a path such as B/C.lua needs its parent made
        // first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
