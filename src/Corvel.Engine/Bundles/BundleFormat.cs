namespace Corvel.Engine;

/// <summary>
/// The fixed parts of the bundle container (docs/bundles.md). All numbers are little-endian.
/// Header: magic (8 bytes), format version (u32), index length (u32), index CRC-32 (u32), data length (u64),
/// header CRC-32 over the 28 bytes before it (u32). Then the index (each entry with the XXH3-64 checksum of its
/// payload, fast enough to check at memory speed), then the data area with the payloads.
/// </summary>
internal static class BundleFormat
{
    public const int HeaderSize = 32;

    public const uint FormatVersion = 2;

    /// <summary>Upper bounds that keep a hostile index from allocating without limit.</summary>
    public const int MaxEntries = 1 << 20;

    public const int MaxNameBytes = 1024;

    public static ReadOnlySpan<byte> Magic => "CRVLBNDL"u8;
}
