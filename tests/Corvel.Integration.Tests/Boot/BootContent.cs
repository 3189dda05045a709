using Corvel.Content.Build;

namespace Corvel.Integration.Tests.Boot;

/// <summary>
/// The sample content built once per test run, in two versions: 1.0.0 as shipped in the package folder,
/// and 1.0.1 on the server, which adds two large files (7 MiB and 3 MiB) that a boot from the 1.0.0
/// package downloads.
/// </summary>
public sealed class BootContent
{
    public const string ShippedVersion = "1.0.0";
    public const string ServerVersion = "1.0.1";
    public const string LargeFile = "big/large.bin";
    public const string SmallFile = "big/small.bin";
    public const int LargeSize = 7 * 1024 * 1024;
    public const int SmallSize = 3 * 1024 * 1024;

    private static readonly Lazy<BootContent> Built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    private BootContent(string root)
    {
        Root = root;
    }

    public static BootContent Shared => Built.Value;

    public string Root { get; }

    /// <summary>The content server's tree, holding both versions.</summary>
    public string Server => Path.Combine(Root, "out", ContentBuilder.ServerFolder);

    /// <summary>The package folder of 1.0.0.</summary>
    public string ShippedPackage => Path.Combine(Root, "package-" + ShippedVersion);

    /// <summary>The package folder of 1.0.1 (nothing to download from the server).</summary>
    public string CurrentPackage => Path.Combine(Root, "out", ContentBuilder.PackageFolderName);

    /// <summary>The repository's samples/content.</summary>
    public static string SampleSource()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "samples", "content");
            if (Directory.Exists(Path.Combine(candidate, "bundles")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("samples/content not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Copies a folder tree (files overwritten).</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static BootContent Build()
    {
        var root = Path.Combine(Path.GetTempPath(), "corvel-boot-content-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(root, "source");
        CopyTree(SampleSource(), source);
        var output = Path.Combine(root, "out");
        ContentBuilder.Build(source, output, ShippedVersion);
        CopyTree(Path.Combine(output, ContentBuilder.PackageFolderName), Path.Combine(root, "package-" + ShippedVersion));

        var random = new Random(7);
        foreach (var (name, size) in new[] { (LargeFile, LargeSize), (SmallFile, SmallSize) })
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            var path = Path.Combine(source, "files", name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        ContentBuilder.Build(source, output, ServerVersion);
        return new BootContent(root);
    }
}
