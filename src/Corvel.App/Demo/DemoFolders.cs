namespace Corvel.App.Demo;

/// <summary>
/// Where the demo keeps its things: a folder of the user's ($XDG_CACHE_HOME or ~/.cache, then
/// "corvel-demo"; CORVEL_DEMO_HOME overrides it), never the repository.
/// </summary>
public sealed record DemoFolders(string Root)
{
    /// <summary>The content tool's output: "server" and "package" below it.</summary>
    public string Build => Path.Combine(Root, "build");

    public string Server => Path.Combine(Build, "server");

    public string Package => Path.Combine(Build, "package");

    /// <summary>The demo's save folder, unless the command line names one.</summary>
    public string Save => Path.Combine(Root, "save");

    /// <summary>The demo game server's accounts and balances.</summary>
    public string Accounts => Path.Combine(Root, "accounts.json");

    /// <summary>Records what the last build was made from.</summary>
    public string Stamp => Path.Combine(Root, "build.stamp");

    /// <summary>Held while a process checks or builds the content.</summary>
    public string Lock => Path.Combine(Root, "build.lock");

    /// <summary>The folders of another content source than the sample's: one set per source folder, below "sources".</summary>
    public DemoFolders For(string source)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source));
        var key = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(full)))[..12];
        return new DemoFolders(Path.Combine(Root, "sources", Path.GetFileName(full) + "-" + key));
    }

    public static DemoFolders ForUser()
    {
        if (Environment.GetEnvironmentVariable("CORVEL_DEMO_HOME") is { Length: > 0 } home)
        {
            return new DemoFolders(Path.GetFullPath(home));
        }

        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return new DemoFolders(Path.Combine(cache, "corvel-demo"));
    }
}
