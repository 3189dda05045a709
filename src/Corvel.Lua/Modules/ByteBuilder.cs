namespace Corvel.Lua.Modules;

/// <summary>A growable byte buffer for building encoder output.</summary>
internal sealed class ByteBuilder
{
    private byte[] buffer = new byte[256];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    public void Add(byte value)
    {
        if (Length == buffer.Length)
            Grow(1);
        buffer[Length++] = value;
    }

    public void Add(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Reserve(bytes.Length));
        Length += bytes.Length;
    }

    /// <summary>Space for at least <paramref name="size"/> bytes after the end; commit with <see cref="Advance"/>.</summary>
    public Span<byte> Reserve(int size)
    {
        if (buffer.Length - Length < size)
            Grow(size);
        return buffer.AsSpan(Length);
    }

    public void Advance(int count) => Length += count;

    /// <summary>Makes <paramref name="count"/> bytes of room at <paramref name="position"/>, moving what follows.</summary>
    public void Open(int position, int count)
    {
        Reserve(count);
        buffer.AsSpan(position, Length - position).CopyTo(buffer.AsSpan(position + count));
        Length += count;
    }

    /// <summary>Already written bytes, for patching in place.</summary>
    public Span<byte> Slice(int position, int count) => buffer.AsSpan(0, Length).Slice(position, count);

    private void Grow(int needed)
    {
        long size = Math.Max((long)buffer.Length * 2, (long)Length + needed);
        if (size > Array.MaxLength)
            throw new ScriptError("output too large");
        Array.Resize(ref buffer, (int)size);
    }
}
