namespace Corvel.Testing;

/// <summary>The versions.csv of a folder, read the way the shell reads a local manifest.</summary>
public static class ManifestFile
{
    /// <summary>The manifest in <paramref name="folder"/> as it is now; null while there is none.</summary>
    public static VersionInfo? Read(string folder)
    {
        var file = Path.Combine(folder, VersionInfo.FileName);
        return File.Exists(file) ? VersionInfo.Parse(File.ReadAllText(file), isLocal: true, file) : null;
    }
}
