/*
 * Checks XXTEA against fixed ciphertexts, by round trips and on its edge cases. The string,
 * byte-array and Base64 entry points add a length word and adjust the key to sixteen bytes, while
 * the word-array overloads are called with ready-made words and a four-word key. The byte and text
 * tests decrypt what they encrypted with the same key, so a change to the format must hold in both
 * directions.
 */
using System.Text;

namespace Corvel.Tests.Script;

public sealed class XxteaTests
{
    // Ciphertexts produced by an independent XXTEA library (xxtea-node 1.1.5) with the same
    // conventions: little-endian words, a trailing length word, keys fixed to 16 bytes.
    [Theory]
    [InlineData("a", "1234567890abcdef", "e5bd72d79244b9dd")]
    [InlineData("Hello, World! 你好", "PvmtRsoqWexn", "42273f25bd4b5cd040c1e9bcdfa3f8002b5b8025beed7d6d")]
    [InlineData("abcd", "key", "79a63ff5975c3c2f")]
    [InlineData("abcde", "0123456789abcdefXYZW", "89265a9cd2fadc294faab087")]
    public void Encrypts_like_an_independent_implementation_and_decrypts_back(string plain, string key, string cipherHex)
    {
        var cipher = XXTEA.Encrypt(plain, key);
        Assert.Equal(cipherHex, Convert.ToHexStringLower(cipher));
        Assert.Equal(plain, XXTEA.DecryptToString(cipher, key));
        Assert.Equal(plain, XXTEA.DecryptBase64StringToString(XXTEA.EncryptToBase64String(plain, key), key));
    }

    /// <summary>
    /// The data is rounded up to whole 4-byte words and one length word is added: 5 bytes take 2
    /// words plus 1, so 12 bytes, and 100 take 25 plus 1, so 104.
    /// </summary>
    [Theory]
    [InlineData(1, 8)]
    [InlineData(4, 8)]
    [InlineData(5, 12)]
    [InlineData(100, 104)]
    public void Ciphertext_holds_the_data_words_and_a_length_word(int length, int cipherLength)
    {
        var data = Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 1)).ToArray();
        var cipher = XXTEA.Encrypt(data, "k");
        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(data, XXTEA.Decrypt(cipher, "k"));
    }

    [Fact]
    public void Keys_are_fixed_to_sixteen_bytes_and_a_wrong_key_gives_null()
    {
        var data = Encoding.UTF8.GetBytes("print('hello')");
        // A longer key counts only up to its sixteenth byte.
        Assert.Equal(XXTEA.Encrypt(data, "0123456789ABCDEFGHIJ"), XXTEA.Encrypt(data, "0123456789ABCDEF"));
        Assert.Equal(XXTEA.Encrypt(data, "abc"), XXTEA.Encrypt(data, Encoding.ASCII.GetBytes("abc").Concat(new byte[13]).ToArray()));

        var cipher = XXTEA.Encrypt(data, "right key");
        // A wrong key shows only through an implausible length word after decryption, so a few may
        // pass by chance and the test tolerates two in 200.
        var wrong = Enumerable.Range(0, 200).Count(i => XXTEA.Decrypt(cipher, "wrong key " + i) is not null);
        Assert.True(wrong <= 2, $"{wrong} wrong keys passed the length check");
        Assert.Empty(XXTEA.Encrypt(Array.Empty<byte>(), "k"));
        Assert.Throws<FormatException>(() => XXTEA.DecryptBase64String("not base64!", "k"));
    }

    [Fact]
    public void Word_arrays_shorter_than_two_words_are_left_as_they_are()
    {
        uint[] one = [42];
        Assert.Equal([42u], XXTEA.Encrypt(one, new uint[4]));
        uint[] two = [1, 2];
        var key = new uint[] { 1, 2, 3, 4 };
        // The result is ignored here because the words are changed in place.
        XXTEA.Encrypt(two, key);
        Assert.NotEqual([1u, 2u], two);
        XXTEA.Decrypt(two, key);
        Assert.Equal([1u, 2u], two);
    }
}
