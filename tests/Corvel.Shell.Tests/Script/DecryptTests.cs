/*
 * Pins down the xor scrambling of script content: its settings, its in-place result, the reuse of
 * the key on long input and the input it refuses. The key is a static field, so the test that
 * changes it has to put it back.
 */
using System.Text;

namespace Corvel.Shell.Tests.Script;

public sealed class DecryptTests
{
    [Fact]
    public void The_key_is_the_setting_that_the_content_was_scrambled_with()
    {
        Assert.Equal("QWVRTPLMZSBXNE", XLuaManager.secretKey);
        Assert.Equal("PvmtRsoqWexn", LuaAsset.LuaDecodeKey);
    }

    /// <summary>
    /// Zero xor a character is that character, so the zero bytes of the second case read out the
    /// key.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x41, 0x42 }, new byte[] { 0x10, 0x15 })]
    [InlineData(new byte[] { 0, 0, 0, 0xFF }, new byte[] { (byte)'Q', (byte)'W', (byte)'V', 0xFF ^ (byte)'R' })]
    [InlineData(new byte[0], new byte[0])]
    public void Each_byte_is_xored_with_the_key_character_at_its_index(byte[] data, byte[] expected)
    {
        var same = XLuaManager.Decrypt(data);

        Assert.Same(data, same);
        Assert.Equal(expected, data);
    }

    [Fact]
    public void An_array_longer_than_the_key_reuses_the_key_from_its_first_character_and_a_second_pass_restores_it()
    {
        // All 31 bytes are zero, so the result spells the 14-character key twice and then its
        // first three characters.
        var data = new byte[31];
        XLuaManager.Decrypt(data);
        Assert.Equal("QWVRTPLMZSBXNEQWVRTPLMZSBXNEQWV", Encoding.ASCII.GetString(data));

        var original = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
        var copy = original.ToArray();
        XLuaManager.Decrypt(copy);
        Assert.NotEqual(original, copy);
        XLuaManager.Decrypt(copy);
        Assert.Equal(original, copy);
    }

    [Fact]
    public void A_missing_array_or_an_empty_key_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => XLuaManager.Decrypt(null!));
        var key = XLuaManager.secretKey;
        try
        {
            XLuaManager.secretKey = "";
            Assert.Throws<ArgumentException>(() => XLuaManager.Decrypt([1]));
        }
        finally
        {
            // Runs even when the assertion fails; otherwise later tests would scramble with the
            // changed key.
            XLuaManager.secretKey = key;
        }
    }
}
