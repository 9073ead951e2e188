/*
 * Pins the text helpers, the text cipher and the size, duration, rounding and segment helpers to
 * fixed inputs and expected results. The facts stand alone, so each builds its own data. Most call
 * the helpers directly; the runaway pattern goes through a Lua environment instead, which must
 * have the shell modules registered before the script runs. The size checks depend on the current
 * culture and put it back afterwards.
 */
using System.Globalization;
using Marlin.Engine;
using Marlin.Lua;
using MarlinEngine;

namespace Marlin.Shell.Tests.Util;

/// <summary>Text helpers, sizes and durations, and the text cipher.</summary>
public sealed class TextAndCipherTests : ShellTestBase
{
    [Fact]
    public void Cipher_matches_the_published_zero_vector_and_round_trips_base64_text()
    {
        // Corrected block TEA, key of four zero words, two zero words of data.
        var words = new uint[2];
        // Works in place: the assertion reads the same array, and DecryptWords below needs the
        // encrypted words left in it.
        XXTEA.EncryptWords(words, new uint[4]);
        Assert.Equal([0x053704abu, 0x575d8c80u], words);
        XXTEA.DecryptWords(words, new uint[4]);
        Assert.Equal([0u, 0u], words);

        Assert.Equal("", XXTEA.Encrypt("", "k"));
        Assert.Equal("", XXTEA.Decrypt("", "k"));
        foreach (var text in new[] { "abc", "x", "日本語のテキスト and more", new string('z', 1000) })
        {
            // Only the input is Base64-encoded by hand. Decrypt undoes both layers, so the result
            // is compared with the plain text.
            Assert.Equal(text, XXTEA.Decrypt(XXTEA.Encrypt(XXTEA.base64Encode(text), "k"), "k"));
        }

        // One byte: a data word and the length word, 8 bytes, 12 Base64 characters.
        Assert.Equal(12, XXTEA.Encrypt("a", "key").Length);
        // Only the first 16 key bytes count.
        Assert.Equal(XXTEA.Encrypt("YWJj", "0123456789abcdefXYZ"), XXTEA.Encrypt("YWJj", "0123456789abcdefQQ"));
        Assert.NotEqual(XXTEA.Encrypt("YWJj", "a"), XXTEA.Encrypt("YWJj", "b"));
        // A wrong key never yields partial text.
        var sealedText = XXTEA.Encrypt(XXTEA.base64Encode("secret message"), "right");
        Assert.ThrowsAny<FormatException>(() => XXTEA.Decrypt(sealedText, "wrong"));
        Assert.Throws<FormatException>(() => XXTEA.base64Decode("not base64!"));
    }

    [Fact]
    public void Text_helpers_follow_their_table()
    {
        // Null answers false while blanks answer true, so a caller must test for null separately.
        Assert.False(StringExtension.IsEmpty(null));
        Assert.True("  ".IsEmpty());
        Assert.Equal("Button", "Button(Clone)".TrimClone());
        // The final 2 also matches \d but stays. In the next assertion, too, passing it to the
        // callback would have given "?".
        Assert.Equal("a#b#c2", "a1b1c2".RegReplace(@"\d", "#"));
        Assert.Equal("aXbXc2", "a1b1c2".RegReplace(@"\d", m => m == "1" ? "X" : "?"));
        Assert.Equal("x and #v3#", EngineObjectExtension.StringReplaceEx("#v1# and #v3#", "x", "y", "z"));
        Assert.Equal("same", EngineObjectExtension.StringReplaceEx("same"));
        Assert.True("漢字".HasChinese());
        Assert.False("kana カナ".HasChinese());
        Assert.Equal(42, " 42 ".ToInt());
        Assert.Equal(0, "4x".ToInt());
        Assert.Equal(["a", "b"], "a,,b;".SplitWithoutEmpty(',', ';')!);
        // Before cuts at the first separator and After at the last, so "b" appears in neither
        // result.
        Assert.Equal("a", "a.b.c".Before("."));
        Assert.Equal("c", "a.b.c".After("."));
        Assert.Equal(".png", "X/Y.PNG".GetExt());
        Assert.Equal("a/b", @"a\b".Slash());
        // Too few arguments return the format unchanged and log an error; nothing is thrown.
        Assert.Equal("{0} {1}", "{0} {1}".Fill("only"));
        Assert.Contains(Errors(), e => e.Contains("Fail to Fill: {0} {1}", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_culture_answers_empty_and_a_known_one_formats()
    {
        Assert.Equal("", "2024-03-05 10:20:30".ToTimeString("yyyy MMMM", "xx-NOT-A-CULTURE"));
        Assert.Equal("", "no date".ToTimeString("yyyy", "en-US"));
        // The build carries the invariant culture only (named ""); other names are unknown to it.
        Assert.Equal("2024-03-05 10 March", "2024-03-05 10:20:30".ToTimeString("yyyy-MM-dd HH MMMM", ""));
    }

    [Fact]
    public void A_runaway_pattern_from_lua_stops_at_the_time_out()
    {
        FrameLoop.Start(new NullBackend());
        using var lua = new LuaEnv();
        ShellModules.RegisterLua(lua);
        var started = DateTime.UtcNow;
        // Forty a's split into groups in 2^39 ways, and the "!" makes each one fail, so only a
        // time-out ends the match soon.
        var error = Assert.ThrowsAny<Exception>(() => lua.DoString("""return Marlin.StringExtension.RegReplace(string.rep("a", 40) .. "!", "^(a+)+$", "x")"""));
        // ToString includes inner exceptions, so the text is found even when the Lua layer wraps
        // the error.
        Assert.Contains("timed out", error.ToString(), StringComparison.OrdinalIgnoreCase);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void Sizes_durations_rounding_and_segments()
    {
        // Separators follow the current culture, so it is pinned here and restored in finally for
        // later code on this thread.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal("1.50 K", Extensions.GetFileSizeString(1536));
            Assert.Equal("1,023.00 B", Extensions.GetFileSizeString(1023));
            // The 2f makes the product a float; in int arithmetic 2^31 would overflow.
            Assert.Equal("2.00 G", Extensions.GetFileSizeString(2f * 1024 * 1024 * 1024));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }

        // 90061 s is one day plus 01:01:01, and the day is dropped. Likewise 3725 s is 1 h 02:05,
        // and the short form drops the hour.
        Assert.Equal("01:01:01", Extensions.SecondsToString(90061));
        Assert.Equal("02:05", Extensions.SecondsToShortString(3725));
        Assert.Equal(3, Extensions.GetRoundValue(2.5f));
        Assert.Equal(-2, Extensions.GetRoundValue(-2.7f));
        var a = new Extensions.Line(new(0, 0), new(1, 1));
        // Sharing only the end point (1, 1) counts as crossing. In the next case the extended
        // lines would meet at (0.5, 0.5), but the segments do not.
        Assert.True(Extensions.IsTwoLineIntersect(a, new Extensions.Line(new(1, 1), new(2, 0))));
        Assert.False(Extensions.IsTwoLineIntersect(a, new Extensions.Line(new(0, 1), new(-1, 2))));
        Assert.True(Extensions.IsLineIntersectRect(new Extensions.RectangleEx(0, 0, 2, 2), new(-1, 1), new(3, 1)));
        Assert.False(Extensions.IsLineIntersectRect(new Extensions.RectangleEx(0, 0, 2, 2), new(-1, 3), new(3, 3)));
        // The angle is in degrees; four decimals absorb the rounding of the trigonometry.
        var r = Extensions.RotVector2(new(1, 0), 90);
        Assert.Equal(0, r.X, 4);
        Assert.Equal(1, r.Y, 4);
    }
}
