using System.Collections.Concurrent;
using Corvel.Content.Build;
using Corvel.Content.Serve;
using Corvel.Engine;

namespace Corvel.Integration.Tests.Update;

/// <summary>
/// A small content source (the update's files only, no boot screens) published with the content tool's build into a server tree that the content
/// server serves on a free loopback port (with an optional fault plan). Each <see cref="Build"/> publishes a
/// further version; <see cref="SnapshotPackage"/> keeps the package folder of the version just built, as
/// the app package of that version would carry it.
/// </summary>
internal sealed class ContentRelease : IDisposable
{
    public const int Channel = 7;
    public const string Platform = "StandaloneLinux64";

    private const string InitConfig = """
        { "logo": "logo.png", "bg": "bg.png", "videoUrl": "", "lauangeId": 0, "lauangeConfig": [
          { "key": "common_net_error", "contentList": ["Network error"] },
          { "key": "update", "contentList": ["Updating"] },
          { "key": "updateTips", "contentList": ["New version"] },
          { "key": "btn_confirm_update", "contentList": ["Update"] } ] }
        """;

    private readonly string _parent = Directory.CreateTempSubdirectory("corvel-release-").FullName;
    private readonly ConcurrentQueue<string> _requests = new();

    public ContentRelease(FaultPlan? faults = null)
    {
        Directory.CreateDirectory(Path.Combine(Out, ContentBuilder.ServerFolder));
        Server = new ContentServer(Path.Combine(Out, ContentBuilder.ServerFolder), 0, faults, _requests.Enqueue).Start();
        Write("content.json", $$"""{ "channel": {{Channel}}, "channels": [{{Channel}}], "connectServer": "127.0.0.1:1", "openLog": true }""");
        Write("init/config.txt", InitConfig);
        Write("init/logo.png", Png(2, 10));
        Write("init/bg.png", Png(2, 20));
        Write("files/startBg.png", Png(3, 30));
        Write("lua/Start/Lua/GameMain.lua", "GameMain = {}\nfunction GameMain.Start() end\n");
        Write("lua/Lobby/Main.lua", "return { name = 'lobby' }\n");
        Write("bundles/common/notes.txt", "common notes");
    }

    public ContentServer Server { get; }

    public string Source => Path.Combine(_parent, "source");

    public string Out => Path.Combine(_parent, "out");

    /// <summary>Request lines of the content server ("GET /path status bytes"), in answer order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>Content paths (below a version folder) the server answered since <paramref name="from"/> lines, one per answer.</summary>
    public IEnumerable<string> ContentFetches(int from = 0) =>
        Requests.Skip(from).Select(line => line.Split(' ')[1].Split('/')).Where(parts => parts.Length > 4 && parts[3] != ServerTree.InitFolderName)
            .Select(parts => string.Join('/', parts.Skip(4))).Where(path => path != VersionInfo.FileName);

    /// <summary>The manifest of the last version built.</summary>
    public VersionInfo Manifest { get; private set; } = new();

    public void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A loose content file "files/<paramref name="relative"/>" of <paramref name="size"/> bytes that depend on <paramref name="edition"/>.</summary>
    public void WriteFile(string relative, int size, int edition = 0)
    {
        var bytes = new byte[size];
        new System.Random(HashCode.Combine(relative.Length, relative[^1], size, edition)).NextBytes(bytes);
        Write("files/" + relative, bytes);
    }

    /// <summary>The publisher's private key (beside, not inside, the source and the output); builds are signed once <see cref="Sign"/> made it.</summary>
    public string? SignKey { get; private set; }

    /// <summary>Makes a signing key; every later build signs its version list and manifest and the package carries the public key.</summary>
    public void Sign()
    {
        SignKey = Path.Combine(_parent, "publisher.key");
        Corvel.Content.Sign.SigningKey.Generate(SignKey);
    }

    /// <summary>The server's file at <paramref name="relative"/> below the platform folder.</summary>
    public string ServerFile(string relative) => Path.Combine(Out, ContentBuilder.ServerFolder, ServerTree.VersionFolder, Platform, relative);

    /// <summary>The published tree that a server serves.</summary>
    public string ServerRoot => Path.Combine(Out, ContentBuilder.ServerFolder);

    /// <summary>Publishes <paramref name="version"/> with config.bytes pointing at <paramref name="serverUrl"/> (default: the embedded server).</summary>
    public VersionInfo Build(string version, string? serverUrl = null)
    {
        Manifest = ContentBuilder.Build(Source, Out, version, null, new ContentBuildOptions(serverUrl ?? Server.BaseUrl, Platform, AllowPartial: true, SignKey: SignKey)).Manifest;
        return Manifest;
    }

    /// <summary>Copies the package folder as it is now to a folder of its own and returns it.</summary>
    public string SnapshotPackage(string name)
    {
        var target = Path.Combine(_parent, "packages", name);
        DeviceRun.CopyTree(Path.Combine(Out, ContentBuilder.PackageFolderName), target);
        return target;
    }

    public void Dispose()
    {
        Server.Dispose();
        try
        {
            Directory.Delete(_parent, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static byte[] Png(int size, byte grey) =>
        PngEncoder.Encode(size, size, Enumerable.Range(0, size * size * 4).Select(i => i % 4 == 3 ? (byte)255 : grey).ToArray());
}
