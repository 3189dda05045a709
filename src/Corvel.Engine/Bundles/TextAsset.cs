using System.Text;

namespace Corvel.Engine;

/// <summary>
/// Text or binary data loaded from a bundle (scripts, configuration, tables). The bytes are shared with the
/// bundle they came from until first asked for; <see cref="bytes"/> hands out a copy, as engines do, so a caller
/// that changes it in place (a decryption) does not damage the asset.
/// </summary>
public sealed class TextAsset : Object
{
    private readonly ReadOnlyMemory<byte> _data;
    private string? _text;

    /// <summary>A text asset holding the UTF-8 form of <paramref name="text"/>.</summary>
    public TextAsset(string text)
        : this(Encoding.UTF8.GetBytes(text ?? ""))
    {
        _text = text ?? "";
    }

    public TextAsset()
        : this("")
    {
    }

    internal TextAsset(ReadOnlyMemory<byte> data) => _data = data;

    /// <summary>A copy of the stored bytes.</summary>
    public byte[] bytes => _data.ToArray();

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is skipped).</summary>
    public string text => _text ??= DecodeText(_data.Span);

    public long dataSize => _data.Length;

    /// <summary>The stored bytes without a copy.</summary>
    public ReadOnlySpan<byte> GetData() => _data.Span;

    public override string ToString() => text;

    private static string DecodeText(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith(Encoding.UTF8.Preamble))
        {
            data = data[Encoding.UTF8.Preamble.Length..];
        }

        return Encoding.UTF8.GetString(data);
    }
}
