/*
 * Turns byte arrays or UTF-8 strings into XXTEA ciphertext and back, optionally as Base64. The
 * convenience overloads convert text, keys and Base64, then end in the two byte-array methods,
 * which pack bytes into 32-bit words, run the word-array cipher in place and unpack the result.
 * Encryption appends the byte length as a last word and decryption reads it back to strip the
 * padding, so both sides must agree on packing order, key fitting and that word. No state is kept
 * between calls.
 */
using System.Text;

namespace Corvel;

/// <summary>
/// The corrected Block TEA (XXTEA) over byte arrays and strings. Plaintext carries its byte length
/// in an extra last word, which is the only check a decryption has: a wrong key or damaged
/// ciphertext almost always yields a length outside its window and so null.
/// </summary>
public static class XXTEA
{
    private const uint delta = 0x9E3779B9;

    /// <summary>
    /// Without a throw-on-invalid flag, malformed bytes decode to replacement characters, so the
    /// string results signal failure only through null.
    /// </summary>
    private static readonly UTF8Encoding utf8 = new(false);

    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        if (data.Length == 0)
        {
            return data;
        }

        // The words are a copy, so the caller's array stays unchanged. Null comes only from the
        // length check, which is off here, hence the "!". One byte becomes two words, thus 8 bytes
        // of ciphertext.
        return ToByteArray(Encrypt(ToUInt32Array(data, true), ToUInt32Array(FixKey(key), false)), false)!;
    }

    public static byte[] Encrypt(string data, byte[] key) => Encrypt(utf8.GetBytes(data), key);

    public static byte[] Encrypt(byte[] data, string key) => Encrypt(data, utf8.GetBytes(key));

    public static byte[] Encrypt(string data, string key) => Encrypt(utf8.GetBytes(data), utf8.GetBytes(key));

    public static string EncryptToBase64String(byte[] data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(string data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(byte[] data, string key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(string data, string key) => Convert.ToBase64String(Encrypt(data, key));

    /// <summary>The plaintext, or null when the stored length does not fit (wrong key or damaged data).</summary>
    public static byte[]? Decrypt(byte[] data, byte[] key)
    {
        // An empty array would give no words, and reading the last one for the length would throw.
        if (data.Length == 0)
        {
            return data;
        }

        return ToByteArray(Decrypt(ToUInt32Array(data, false), ToUInt32Array(FixKey(key), false)), true);
    }

    public static byte[]? Decrypt(byte[] data, string key) => Decrypt(data, utf8.GetBytes(key));

    /// <summary>
    /// Malformed Base64 throws a FormatException here; null is only for a length that does not fit.
    /// </summary>
    public static byte[]? DecryptBase64String(string data, byte[] key) => Decrypt(Convert.FromBase64String(data), key);

    public static byte[]? DecryptBase64String(string data, string key) => Decrypt(Convert.FromBase64String(data), key);

    public static string? DecryptToString(byte[] data, byte[] key) => Text(Decrypt(data, key));

    public static string? DecryptToString(byte[] data, string key) => Text(Decrypt(data, key));

    public static string? DecryptBase64StringToString(string data, byte[] key) => Text(DecryptBase64String(data, key));

    public static string? DecryptBase64StringToString(string data, string key) => Text(DecryptBase64String(data, key));

    /// <summary>Encrypts a word array in place with a four-word key; fewer than two words are left as they are.</summary>
    public static uint[] Encrypt(uint[] v, uint[] k)
    {
        var n = v.Length - 1;
        if (n < 1)
        {
            return v;
        }

        var z = v[n];
        uint y;
        uint sum = 0;
        // Short blocks get more rounds: 2 words give 6 + 52 / 2 = 32, while 53 or more give 6.
        var q = 6 + 52 / (n + 1);
        unchecked
        {
            while (0 < q--)
            {
                sum += delta;
                var e = (sum >> 2) & 3;
                int p;
                for (p = 0; p < n; p++)
                {
                    y = v[p + 1];
                    z = v[p] += MX(sum, y, z, p, e, k);
                }

                // The last word's right neighbour wraps round to word 0, already updated in this
                // round. The loop left p equal to n, which picks the key word.
                y = v[0];
                z = v[n] += MX(sum, y, z, p, e, k);
            }
        }

        return v;
    }

    public static uint[] Decrypt(uint[] v, uint[] k)
    {
        var n = v.Length - 1;
        if (n < 1)
        {
            return v;
        }

        uint z;
        var y = v[0];
        var q = 6 + 52 / (n + 1);
        unchecked
        {
            // Starts at the sum encryption ended on, cut to 32 bits: 32 rounds give 0xC6EF3720.
            // Subtracting delta each round reaches 0 after exactly q rounds.
            var sum = (uint)(q * delta);
            while (sum != 0)
            {
                var e = (sum >> 2) & 3;
                int p;
                // Runs from the last word down, the reverse of encryption, so each word is undone
                // with the neighbour values it was mixed with.
                for (p = n; p > 0; p--)
                {
                    z = v[p - 1];
                    y = v[p] -= MX(sum, y, z, p, e, k);
                }

                z = v[n];
                y = v[0] -= MX(sum, y, z, p, e, k);
                sum -= delta;
            }
        }

        return v;
    }

    /// <summary>
    /// Both p &amp; 3 and e lie in 0..3, so their XOR stays inside a four-word key.
    /// </summary>
    private static uint MX(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        unchecked((((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z)));

    /// <summary>Exactly 16 key bytes: shorter keys are padded with zeros, longer ones cut.</summary>
    private static byte[] FixKey(byte[] key)
    {
        if (key.Length == 16)
        {
            return key;
        }

        var fixedKey = new byte[16];
        Array.Copy(key, fixedKey, Math.Min(16, key.Length));
        return fixedKey;
    }

    private static uint[] ToUInt32Array(byte[] data, bool includeLength)
    {
        var length = data.Length;
        var n = (length & 3) == 0 ? length >> 2 : (length >> 2) + 1;
        uint[] result;
        if (includeLength)
        {
            result = new uint[n + 1];
            result[n] = (uint)length;
        }
        else
        {
            result = new uint[n];
        }

        for (var i = 0; i < length; i++)
        {
            // Packs little-endian: bytes 01 02 03 become 0x00030201, and unused high bytes stay
            // zero.
            result[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        }

        return result;
    }

    private static byte[]? ToByteArray(uint[] data, bool includeLength)
    {
        var n = data.Length << 2;
        if (includeLength)
        {
            var m = (long)data[^1];
            // With the length word taken off, n - 4 bytes remain, of which at most 3 are padding:
            // 12 bytes in total allow lengths 5 to 8. Using long keeps a huge stored value from
            // turning negative.
            if (m < n - 7 || m > n - 4)
            {
                return null;
            }

            n = (int)m;
        }

        var result = new byte[n];
        for (var i = 0; i < n; i++)
        {
            result[i] = (byte)(data[i >> 2] >> ((i & 3) << 3));
        }

        return result;
    }

    private static string? Text(byte[]? bytes) => bytes is null ? null : utf8.GetString(bytes);
}
