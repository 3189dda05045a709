namespace Corvel.Engine;

/// <summary>One asset of a bundle's index: its name (lower case, "/" separated), kind, payload range in the data area and the payload's XXH3-64 checksum.</summary>
internal sealed record BundleEntry(string Name, BundleAssetKind Kind, long Offset, int Length, ulong Checksum)
{
    /// <summary>The part after the last "/".</summary>
    public string FileName => Name[(Name.LastIndexOf('/') + 1)..];

    /// <summary>The file name without its last extension ("gamemain.lua.bytes" → "gamemain.lua").</summary>
    public string Stem
    {
        get
        {
            var file = FileName;
            var dot = file.LastIndexOf('.');
            return dot > 0 ? file[..dot] : file;
        }
    }
}
