/*
 * Encrypts and decrypts text for scripts by turning it into 32-bit words, mixing the words with a
 * four-word key and carrying the result as Base64. Encrypt appends the byte count as a last word,
 * and Decrypt reads it back to cut off the padding. EncryptWords and DecryptWords change their
 * array in place and must mirror each other exactly, sharing Mx and Delta. No state is kept
 * between calls.
 */
using System.Text;

namespace MarlinEngine;

/// <summary>
/// XXTEA (corrected block TEA) over 32-bit little-endian words, with text keys (first 16 UTF-8
/// bytes, zero-padded) and Base64 cipher texts. <see cref="Decrypt"/> decodes its plain text once
/// more from Base64: scripts pass Base64 text to <see cref="Encrypt"/>.
/// </summary>
public static class XXTEA
{
    /// <summary>
    /// Added to sum in each encryption round and subtracted in each decryption round, so both
    /// directions depend on the same value.
    /// </summary>
    private const uint Delta = 0x9E3779B9;

    /// <summary>
    /// Null and empty sources give an empty string. Any other source makes at least two words: "a"
    /// becomes one data word plus the length 1, hence 8 bytes.
    /// </summary>
    public static string Encrypt(string source, string key)
    {
        var bytes = Encoding.UTF8.GetBytes(source ?? string.Empty);
        if (bytes.Length == 0)
        {
            return string.Empty;
        }

        var words = ToUInt32Array(bytes, true);
        EncryptWords(words, KeyWords(key));
        return Convert.ToBase64String(ToByteArray(words, false));
    }

    /// <summary>
    /// Text that is not Base64, or a length word that does not fit, ends in a FormatException.
    /// </summary>
    public static string Decrypt(string source, string key)
    {
        if (string.IsNullOrEmpty(source))
        {
            return string.Empty;
        }

        var words = ToUInt32Array(Convert.FromBase64String(source), false);
        DecryptWords(words, KeyWords(key));
        return base64Decode(Encoding.UTF8.GetString(ToByteArray(words, true)));
    }

    /// <summary>
    /// Null also ends as a FormatException, since the catch wraps the ArgumentNullException.
    /// </summary>
    public static string base64Encode(string data)
    {
        try
        {
            return Convert.ToBase64String(Encoding.UTF8.GetBytes(data));
        }
        catch (Exception e)
        {
            throw new FormatException("Error in base64Encode" + e.Message, e);
        }
    }

    public static string base64Decode(string data)
    {
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(data));
        }
        catch (Exception e)
        {
            throw new FormatException("Error in base64Decode" + e.Message, e);
        }
    }

    /// <summary>Packs bytes into little-endian words; with <paramref name="includeLength"/> a last word holds the byte count.</summary>
    public static uint[] ToUInt32Array(byte[] data, bool includeLength)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Rounds up to whole words: 5 bytes need 2, and 0 bytes need none.
        var n = (data.Length + 3) / 4;
        var result = new uint[includeLength ? n + 1 : n];
        if (includeLength)
        {
            result[n] = (uint)data.Length;
        }

        for (var i = 0; i < data.Length; i++)
        {
            // Byte 5 lands in word 1, shifted left by 8 bits.
            result[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        }

        return result;
    }

    /// <summary>Unpacks words; with <paramref name="includeLength"/> the last word is the byte count (more than the words hold fails).</summary>
    public static byte[] ToByteArray(uint[] data, bool includeLength)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Widened to long before the shift, so a large array cannot overflow an int.
        long n = (long)data.Length << 2;
        if (includeLength)
        {
            if (data.Length == 0)
            {
                throw new FormatException("no length word");
            }

            long m = data[^1];
            // The length word itself takes 4 of the n bytes, so the data may fill at most n - 4.
            if (m > n - 4)
            {
                throw new FormatException("length word exceeds the data");
            }

            n = m;
        }

        var result = new byte[n];
        for (var i = 0; i < n; i++)
        {
            result[i] = (byte)(data[i >> 2] >> ((i & 3) << 3));
        }

        return result;
    }

    private static uint[] KeyWords(string key)
    {
        var words = ToUInt32Array(Encoding.UTF8.GetBytes(key ?? string.Empty), false);
        var k = new uint[4];
        // Shorter keys leave zero words at the end, and words past the fourth are ignored.
        Array.Copy(words, k, Math.Min(4, words.Length));
        return k;
    }

    /// <summary>
    /// Both p &amp; 3 and e lie in 0..3, so their XOR is a valid index into k.
    /// </summary>
    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));

    internal static void EncryptWords(uint[] v, uint[] k)
    {
        var n = v.Length - 1;
        if (n < 1)
        {
            return;
        }

        uint z = v[n], y, sum = 0;
        // Short data gets more rounds: 2 words give 32, and 53 or more give 6.
        var q = 6 + 52 / (n + 1);
        while (q-- > 0)
        {
            sum = unchecked(sum + Delta);
            var e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n; p++)
            {
                y = v[p + 1];
                z = v[p] = unchecked(v[p] + Mx(sum, y, z, p, e, k));
            }

            y = v[0];
            // p equals n once the loop ends, and the last word takes the already changed first
            // word as its neighbour.
            z = v[n] = unchecked(v[n] + Mx(sum, y, z, p, e, k));
        }
    }

    internal static void DecryptWords(uint[] v, uint[] k)
    {
        var n = v.Length - 1;
        if (n < 1)
        {
            return;
        }

        uint z, y = v[0];
        var q = 6 + 52 / (n + 1);
        // Starts at the sum encryption ended with; the cast keeps the low 32 bits. It reaches zero
        // after exactly q rounds.
        var sum = unchecked((uint)(q * Delta));
        while (sum != 0)
        {
            var e = (sum >> 2) & 3;
            int p;
            for (p = n; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] = unchecked(v[p] - Mx(sum, y, z, p, e, k));
            }

            z = v[n];
            y = v[0] = unchecked(v[0] - Mx(sum, y, z, p, e, k));
            sum = unchecked(sum - Delta);
        }
    }
}
