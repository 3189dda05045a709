namespace Corvel.Engine;

/// <summary>
/// The fixed parts of the bundle container (docs/asset-bundles.md). All numbers are little-endian.
/// Header: magic (8 bytes), format version (u32), index length (u32), index CRC-32 (u32), data length (u64),
/// header CRC-32 over the 28 bytes before it (u32). Then the index, then the data area with the payloads.
/// </summary>
internal static class BundleFormat
{
    public const int HeaderSize = 32;

    public const uint FormatVersion = 1;

    /// <summary>Upper bounds that keep a hostile index from allocating without limit.</summary>
    public const int MaxEntries = 1 << 20;

    public const int MaxNameBytes = 1024;

    public static ReadOnlySpan<byte> Magic => "CRVLBNDL"u8;
}
