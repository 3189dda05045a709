using System.Security.Cryptography;
using System.Text;
using Corvel.Content.Build;
using Corvel.Engine;

namespace Corvel.App.Demo;

/// <summary>
/// The sample content built for the demo: rebuilt when the source (or the content tool) changed since the
/// last build, each rebuild published as the next version "1.0.N" so a running save folder sees it as an update.
/// </summary>
public static class DemoContent
{
    /// <summary>The sample content source, relative to the repository.</summary>
    public const string SourceFolder = "samples/content";

    private const string VersionPrefix = "1.0.";

    /// <summary>The source folder found above the working folder or the app's own folder, or null.</summary>
    public static string? FindSource()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
            {
                var candidate = Path.Combine(folder.FullName, SourceFolder);
                if (Directory.Exists(Path.Combine(candidate, "bundles")))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    /// <summary>Builds <paramref name="source"/> into the demo folders unless the last build was made from the same source; true when it built.</summary>
    public static bool EnsureBuilt(string source, DemoFolders folders)
    {
        // Several demo processes may start at once; one builds, the others then find its build.
        using var gate = Lock(folders.Lock, TimeSpan.FromMinutes(2));
        var fingerprint = Fingerprint(source);
        var (lastFingerprint, lastNumber) = ReadStamp(folders.Stamp);
        if (lastFingerprint == fingerprint && File.Exists(Path.Combine(folders.Package, BuildConfig.configFileName)))
        {
            return false;
        }

        // Published versions never change, so a lost stamp must not reuse a number the server tree already holds.
        var number = Math.Max(lastNumber, HighestPublished(folders.Server)) + 1;
        var version = VersionPrefix + number;
        Debug.Log("demo: building the sample content " + source + " as version " + version);
        ContentBuilder.Build(source, folders.Build, version, line => Debug.Log("demo content: " + line));
        AtomicFile.WriteAllText(folders.Stamp, fingerprint + "\n" + number + "\n");
        return true;
    }

    /// <summary>The highest N of the "1.0.N" version folders already published under <paramref name="serverRoot"/>, or 0.</summary>
    private static int HighestPublished(string serverRoot)
    {
        var versions = Path.Combine(serverRoot, ServerTree.VersionFolder);
        if (!Directory.Exists(versions))
        {
            return 0;
        }

        return Directory.EnumerateDirectories(versions)
            .SelectMany(Directory.EnumerateDirectories)
            .Select(Path.GetFileName)
            .Select(name => name is not null && name.StartsWith(VersionPrefix, StringComparison.Ordinal)
                && int.TryParse(name.AsSpan(VersionPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0)
            .DefaultIfEmpty(0)
            .Max();
    }

    /// <summary>Holds <paramref name="path"/> exclusively, waiting up to <paramref name="wait"/> for another process to let it go.</summary>
    private static FileStream Lock(string path, TimeSpan wait)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }
        }
    }

    /// <summary>A hash over every source file's path and bytes and the content tool itself.</summary>
    private static string Fingerprint(string source)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(typeof(ContentBuilder).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        var files = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories)
            .Select(path => (Path: path, Relative: Path.GetRelativePath(source, path).Replace('\\', '/')))
            .OrderBy(file => file.Relative, StringComparer.Ordinal);
        foreach (var file in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(file.Relative + "\n"));
            hash.AppendData(File.ReadAllBytes(file.Path));
        }

        return Convert.ToHexString(hash.GetHashAndReset());
    }

    private static (string Fingerprint, int Number) ReadStamp(string path)
    {
        if (!File.Exists(path))
        {
            return ("", 0);
        }

        var lines = File.ReadAllLines(path);
        return lines.Length >= 2 && int.TryParse(lines[1], out var number) && number >= 0 ? (lines[0], number) : ("", 0);
    }
}
