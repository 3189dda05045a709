using System.Buffers.Binary;
using System.IO.Hashing;

namespace Corvel.Engine;

/// <summary>
/// A bundle file checked and indexed, without engine objects: safe to build off the main thread.
/// Parsing checks the header, the index and every payload's checksum, so a damaged file fails here
/// with a message that names the section or asset, never later while an asset is in use.
/// </summary>
internal sealed class BundleData
{
    private readonly byte[] _file;
    private readonly int _dataStart;

    private BundleData(string name, string source, byte[] file, int dataStart, BundleEntry[] entries)
    {
        Name = name;
        Source = source;
        _file = file;
        _dataStart = dataStart;
        Entries = entries;
    }

    /// <summary>The bundle's own name (lower case), as written by the builder.</summary>
    public string Name { get; }

    /// <summary>Where the bytes came from (a path or "memory"), for messages.</summary>
    public string Source { get; }

    public IReadOnlyList<BundleEntry> Entries { get; }

    public ReadOnlyMemory<byte> Payload(BundleEntry entry) => _file.AsMemory(_dataStart + (int)entry.Offset, entry.Length);

    public static BundleData Parse(byte[] file, string source)
    {
        ArgumentNullException.ThrowIfNull(file);
        var span = file.AsSpan();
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
        if ((ulong)span.Length < expected)
        {
            throw new BundleFormatException(source, $"the file is truncated ({span.Length} of {expected} bytes)");
        }

        if ((ulong)span.Length > expected)
        {
            throw new BundleFormatException(source, $"the file has {(ulong)span.Length - expected} unexpected bytes after its data");
        }

        var indexSpan = span.Slice(BundleFormat.HeaderSize, (int)indexLength);
        if (Crc32.HashToUInt32(indexSpan) != indexCrc)
        {
            throw new BundleFormatException(source, "the index is damaged (checksum mismatch)");
        }

        var dataStart = BundleFormat.HeaderSize + (int)indexLength;
        var data = span[dataStart..];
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
            var crc = index.ReadUInt32();
            if (offset > (ulong)data.Length || length > (ulong)data.Length - offset)
            {
                throw new BundleFormatException(source, $"asset '{entryName}' lies outside the data area");
            }

            if (!seen.Add((entryName, kind)))
            {
                throw new BundleFormatException(source, $"asset '{entryName}' ({kind}) is listed twice");
            }

            if (Crc32.HashToUInt32(data.Slice((int)offset, (int)length)) != crc)
            {
                throw new BundleFormatException(source, $"asset '{entryName}' ({kind}) is damaged (checksum mismatch)");
            }

            entries[i] = new BundleEntry(entryName, kind, (long)offset, (int)length, crc);
        }

        if (index.Remaining != 0)
        {
            throw new BundleFormatException(source, $"the index has {index.Remaining} unexpected bytes at its end");
        }

        return new BundleData(name, source, file, dataStart, entries);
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
