namespace Corvel.Engine;

/// <summary>The three folders of a running app, fixed by the host from the command line or defaults.</summary>
public sealed record EnginePaths(string SaveFolder, string PackageFolder, string DataFolder)
{
    /// <summary>Per-user defaults: the save folder under the user's data home, package and data beside the executable.</summary>
    public static EnginePaths Defaults()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
        {
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        var exeDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        return new EnginePaths(Path.Combine(dataHome, "Corvel"), Path.Combine(exeDir, "package"), exeDir);
    }

    /// <summary>Engine folders use "/" and no trailing separator, as scripts expect.</summary>
    internal static string Normalize(string path) => Path.GetFullPath(path).Replace('\\', '/').TrimEnd('/');
}
