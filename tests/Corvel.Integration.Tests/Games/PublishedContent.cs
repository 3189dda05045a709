using System.Collections.Concurrent;
using Corvel.Content.Serve;

namespace Corvel.Integration.Tests.Games;

/// <summary>
/// A content server tree laid out as the shell expects it (version list, one folder per content version
/// with its versions.csv and files), served by the content tool's server on a free loopback port.
/// </summary>
internal sealed class PublishedContent : IDisposable
{
    private readonly List<(int Channel, string Version)> _versions = [];

    public PublishedContent(FaultPlan? faults = null)
    {
        Root = Directory.CreateTempSubdirectory("corvel-content-").FullName;
        Faults = faults;
        Server = new ContentServer(Root, 0, faults, line => Requests.Enqueue(line)).Start();
    }

    public string Root { get; }

    public ContentServer Server { get; }

    public FaultPlan? Faults { get; }

    /// <summary>One line per answered request ("GET path status bytes").</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public string PlatformFolder => Path.Combine(Root, "version", PathUtil.GetPlatformName()!);

    /// <summary>
    /// Publishes <paramref name="version"/> for <paramref name="channel"/>: each file goes into the folder of its
    /// row's version (the published version when the row names none) and every row into that version's manifest.
    /// </summary>
    public VersionInfo Publish(int channel, string version, params ContentFile[] files)
    {
        var manifest = new VersionInfo { version = version };
        foreach (var file in files)
        {
            var folder = file.RowVersion.Length == 0 ? version : file.RowVersion;
            var full = Path.Combine(PlatformFolder, folder, file.Path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, file.Bytes);
            manifest.AddFileInfo(new VersionFileInfo(file.Path, FileTool.GetMD5Hash(file.Bytes), (ulong)file.Bytes.Length, file.RowVersion));
        }

        Directory.CreateDirectory(Path.Combine(PlatformFolder, version));
        manifest.WriteFile(Path.Combine(PlatformFolder, version, VersionInfo.FileName));
        _versions.RemoveAll(entry => entry.Channel == channel);
        _versions.Add((channel, version));
        File.WriteAllText(
            Path.Combine(PlatformFolder, "version.txt"),
            "[" + string.Join(",", _versions.Select(entry => $"{{\"channel\":{entry.Channel},\"version\":\"{entry.Version}\"}}")) + "]");
        return manifest;
    }

    /// <summary>How many times the server was asked for <paramref name="path"/> (a content path) in any version folder.</summary>
    public int RequestsFor(string path) => Requests.Count(line => line.Split(' ')[1].EndsWith("/" + path, StringComparison.Ordinal));

    public void Dispose()
    {
        Server.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One published file: its content path, its bytes and the version its row names ("" for none).</summary>
internal sealed record ContentFile(string Path, byte[] Bytes, string RowVersion = "")
{
    /// <summary>A file of <paramref name="size"/> bytes whose content depends on <paramref name="path"/> and <paramref name="edition"/>.</summary>
    public static ContentFile Of(string path, int size, int edition = 0, string rowVersion = "")
    {
        var bytes = new byte[size];
        new Random(HashCode.Combine(StableHash(path), edition)).NextBytes(bytes);
        return new ContentFile(path, bytes, rowVersion);
    }

    private static int StableHash(string text) => text.Aggregate(17, (hash, c) => unchecked(hash * 31 + c));
}
