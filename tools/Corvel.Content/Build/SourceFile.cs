namespace Corvel.Content.Build;

/// <summary>One file of a content source: its path below the source folder ("/" separated), where it comes from (for messages) and its bytes.</summary>
public sealed record SourceFile(string RelativePath, string DisplayPath, byte[] Bytes)
{
    /// <summary>The path below <paramref name="folder"/> (which ends with "/").</summary>
    public string Below(string folder) => RelativePath[folder.Length..];
}
