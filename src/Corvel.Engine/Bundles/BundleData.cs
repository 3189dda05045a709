using System.Buffers.Binary;
using System.IO.Hashing;
using Microsoft.Win32.SafeHandles;

namespace Corvel.Engine;

/// <summary>
/// A bundle checked and indexed, without engine objects: safe to build off the main thread. Opening checks
/// the header, the index, the file's length and the placement of every payload. A bundle read from memory
/// also checks every payload's checksum at once; a bundle opened from a file keeps the file open and reads a
/// payload only when its asset is loaded (each load reads fresh bytes, so assets never share buffers), checking
/// its checksum then. Either way a damaged payload fails with a message naming its asset before anything uses it.
/// </summary>
internal sealed class BundleData : IDisposable
{
    private readonly byte[]? _memory;
    private readonly SafeFileHandle? _file;
    private readonly long _dataStart;

    private BundleData(string name, string source, byte[]? memory, SafeFileHandle? file, long dataStart, BundleEntry[] entries)
    {
        Name = name;
        Source = source;
        _memory = memory;
        _file = file;
        _dataStart = dataStart;
        Entries = entries;
    }

    /// <summary>The bundle's own name (lower case), as written by the builder.</summary>
    public string Name { get; }

    /// <summary>Where the bytes came from (a path or "memory"), for messages.</summary>
    public string Source { get; }

    /// <summary>Whether payloads are read from the open file <see cref="Source"/> as assets load (and checked then).</summary>
    public bool ReadsFromFile => _file is not null;

    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>The checked payload of <paramref name="entry"/>.</summary>
    public ReadOnlyMemory<byte> Payload(BundleEntry entry)
    {
        if (_memory is not null)
        {
            return _memory.AsMemory((int)(_dataStart + entry.Offset), entry.Length);
        }

        var payload = GC.AllocateUninitializedArray<byte>(entry.Length);
        ReadChecked(entry, [], payload);
        return payload;
    }

    /// <summary>
    /// The checked payload of <paramref name="entry"/> in two parts: its first bytes into <paramref name="head"/>,
    /// the rest into a new array of exactly that length, which the caller owns.
    /// </summary>
    public byte[] PayloadSplit(BundleEntry entry, byte[] head)
    {
        if (entry.Length < head.Length)
        {
            throw new BundleFormatException(Source, $"asset '{entry.Name}' ({entry.Kind}) is shorter than its header");
        }

        var tail = GC.AllocateUninitializedArray<byte>(entry.Length - head.Length);
        if (_memory is not null)
        {
            var payload = Payload(entry).Span;
            payload[..head.Length].CopyTo(head.AsSpan());
            payload[head.Length..].CopyTo(tail);
        }
        else
        {
            ReadChecked(entry, head, tail);
        }

        return tail;
    }

    public void Dispose() => _file?.Dispose();

    public static BundleData Parse(byte[] file, string source)
    {
        ArgumentNullException.ThrowIfNull(file);
        var (indexLength, indexCrc, dataLength) = ReadHeader(file, file.LongLength, source);
        var indexSpan = file.AsSpan(BundleFormat.HeaderSize, (int)indexLength);
        var (name, entries) = ReadIndex(indexSpan, indexCrc, dataLength, source);
        var data = file.AsSpan(BundleFormat.HeaderSize + (int)indexLength);
        foreach (var entry in entries)
        {
            if (XxHash3.HashToUInt64(data.Slice((int)entry.Offset, entry.Length)) != entry.Checksum)
            {
                throw Damaged(entry, source);
            }
        }

        return new BundleData(name, source, file, null, BundleFormat.HeaderSize + indexLength, entries);
    }

    /// <summary>Opens a bundle file: reads and checks its header and index; the payloads stay in the file.</summary>
    public static BundleData Open(string path)
    {
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        try
        {
            var length = RandomAccess.GetLength(handle);
            Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
            var read = RandomAccess.Read(handle, header, 0);
            var (indexLength, indexCrc, dataLength) = ReadHeader(header[..read], length, path);
            var index = new byte[indexLength];
            if (RandomAccess.Read(handle, index, BundleFormat.HeaderSize) != index.Length)
            {
                throw new BundleFormatException(path, "the file is truncated");
            }

            var (name, entries) = ReadIndex(index, indexCrc, dataLength, path);
            return new BundleData(name, path, null, handle, BundleFormat.HeaderSize + indexLength, entries);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>The 32-byte header for an index and data area of the given sizes.</summary>
    internal static byte[] BuildHeader(ReadOnlySpan<byte> index, long dataLength)
    {
        var header = new byte[BundleFormat.HeaderSize];
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), BundleFormat.FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(12), (uint)index.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(16), Crc32.HashToUInt32(index));
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(20), (ulong)dataLength);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(28), Crc32.HashToUInt32(header.AsSpan(0, 28)));
        return header;
    }

    /// <summary>Checks the header against the whole length of the bundle; answers the index length and checksum and the data length.</summary>
    private static (uint IndexLength, uint IndexCrc, ulong DataLength) ReadHeader(ReadOnlySpan<byte> span, long fileLength, string source)
    {
        if (span.Length < BundleFormat.Magic.Length || !span[..BundleFormat.Magic.Length].SequenceEqual(BundleFormat.Magic))
        {
            throw new BundleFormatException(source, "not an asset bundle (the file does not start with the bundle signature)");
        }

        if (span.Length < BundleFormat.HeaderSize)
        {
            throw new BundleFormatException(source, "the header is truncated");
        }

        var header = new BundleSpanReader(span[..BundleFormat.HeaderSize], source, "the header");
        header.Take(BundleFormat.Magic.Length);
        var version = header.ReadUInt32();
        var indexLength = header.ReadUInt32();
        var indexCrc = header.ReadUInt32();
        var dataLength = header.ReadUInt64();
        var headerCrc = header.ReadUInt32();
        if (Crc32.HashToUInt32(span[..(BundleFormat.HeaderSize - 4)]) != headerCrc)
        {
            throw new BundleFormatException(source, "the header is damaged (checksum mismatch)");
        }

        if (version != BundleFormat.FormatVersion)
        {
            throw new BundleFormatException(source, $"bundle format version {version} is not supported (this build reads {BundleFormat.FormatVersion})");
        }

        var expected = (ulong)BundleFormat.HeaderSize + indexLength + dataLength;
        if ((ulong)fileLength < expected)
        {
            throw new BundleFormatException(source, $"the file is truncated ({fileLength} of {expected} bytes)");
        }

        if ((ulong)fileLength > expected)
        {
            throw new BundleFormatException(source, $"the file has {(ulong)fileLength - expected} unexpected bytes after its data");
        }

        if (indexLength > int.MaxValue / 2)
        {
            throw new BundleFormatException(source, $"the index of {indexLength} bytes is too large");
        }

        return (indexLength, indexCrc, dataLength);
    }

    private static (string Name, BundleEntry[] Entries) ReadIndex(ReadOnlySpan<byte> indexSpan, uint indexCrc, ulong dataLength, string source)
    {
        if (Crc32.HashToUInt32(indexSpan) != indexCrc)
        {
            throw new BundleFormatException(source, "the index is damaged (checksum mismatch)");
        }

        var index = new BundleSpanReader(indexSpan, source, "the index");
        var name = index.ReadString();
        CheckName(name, source, "the bundle name");
        var count = index.ReadUInt32();
        if (count > BundleFormat.MaxEntries)
        {
            throw new BundleFormatException(source, $"the index lists {count} assets, more than {BundleFormat.MaxEntries}");
        }

        var entries = new BundleEntry[count];
        var seen = new HashSet<(string, BundleAssetKind)>();
        for (var i = 0; i < count; i++)
        {
            var entryName = index.ReadString();
            CheckName(entryName, source, $"asset #{i}");
            var kind = (BundleAssetKind)index.ReadByte();
            if (!Enum.IsDefined(kind))
            {
                throw new BundleFormatException(source, $"asset '{entryName}' has an unknown kind {(byte)kind}");
            }

            var offset = index.ReadUInt64();
            var length = index.ReadUInt32();
            var checksum = index.ReadUInt64();
            if (offset > dataLength || length > dataLength - offset || length > int.MaxValue)
            {
                throw new BundleFormatException(source, $"asset '{entryName}' lies outside the data area");
            }

            if (!seen.Add((entryName, kind)))
            {
                throw new BundleFormatException(source, $"asset '{entryName}' ({kind}) is listed twice");
            }

            entries[i] = new BundleEntry(entryName, kind, (long)offset, (int)length, checksum);
        }

        if (index.Remaining != 0)
        {
            throw new BundleFormatException(source, $"the index has {index.Remaining} unexpected bytes at its end");
        }

        return (name, entries);
    }

    /// <summary>Reads a payload from the file into <paramref name="head"/> and <paramref name="tail"/> (one read for both) and checks it.</summary>
    private void ReadChecked(BundleEntry entry, byte[] head, byte[] tail)
    {
        var at = _dataStart + entry.Offset;
        long read;
        try
        {
            read = RandomAccess.Read(_file!, [head.AsMemory(), tail.AsMemory()], at);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            throw new BundleFormatException(Source, $"asset '{entry.Name}' ({entry.Kind}) cannot be read: {e.Message}");
        }

        // A short read (rare) goes on piece by piece.
        if (read < head.Length)
        {
            ReadExactly(entry, head.AsSpan((int)read), at + read);
            ReadExactly(entry, tail, at + head.Length);
        }
        else if (read < head.Length + tail.Length)
        {
            ReadExactly(entry, tail.AsSpan((int)(read - head.Length)), at + read);
        }

        var hash = new XxHash3();
        hash.Append(head);
        hash.Append(tail);
        if (hash.GetCurrentHashAsUInt64() != entry.Checksum)
        {
            throw Damaged(entry, Source);
        }
    }

    private void ReadExactly(BundleEntry entry, Span<byte> buffer, long at)
    {
        while (buffer.Length > 0)
        {
            int read;
            try
            {
                read = RandomAccess.Read(_file!, buffer, at);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                throw new BundleFormatException(Source, $"asset '{entry.Name}' ({entry.Kind}) cannot be read: {e.Message}");
            }

            if (read == 0)
            {
                throw new BundleFormatException(Source, $"asset '{entry.Name}' ({entry.Kind}) is cut short: the file has become shorter since it was opened");
            }

            buffer = buffer[read..];
            at += read;
        }
    }

    private static BundleFormatException Damaged(BundleEntry entry, string source) =>
        new(source, $"asset '{entry.Name}' ({entry.Kind}) is damaged (checksum mismatch)");

    private static void CheckName(string name, string source, string what)
    {
        if (!AssetNames.IsSafe(name, out var reason))
        {
            throw new BundleFormatException(source, $"{what} \"{name}\" is refused: {reason}");
        }

        if (name != AssetNames.Normalize(name))
        {
            throw new BundleFormatException(source, $"{what} \"{name}\" is not in lower case");
        }
    }
}
