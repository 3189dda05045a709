/*
 * Runs the bundle loader against a local content server that can be told to fail. The constructor
 * fills a save folder with the bundle manifest and "common", puts "lobby/slots" only on the
 * server, and sets the static managers to match. Each test calls Serve before it asks for a
 * sprite, since that sets the address to fetch from. Host frames then drive the loader through
 * Pump, and the server's request lines show how often the network was used.
 */
using System.Collections.Concurrent;
using Corvel.Content.Serve;
using Corvel.Engine;

namespace Corvel.Integration.Tests.Resources;

/// <summary>
/// A bundle missing from the save folder is fetched from the dev server through the resources facade:
/// failed and wrong answers are fetched again, and only the verified file is stored, recorded in
/// versions.csv and loaded.
/// </summary>
[Collection("Engine")]
public sealed class RemoteBundleFetchTests : IDisposable
{
    private const string Version = "1.0.1";
    private const string Slots = "lobby/slots";
    private readonly TestHost _test = new(pacing: true);
    private readonly string _served;
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly byte[] _slots;
    private ContentServer? _server;

    /// <summary>
    /// The managers are static and outlive a test, so what an earlier one left is cleared first.
    /// Files and version rows are all in place before Initialize is called at the end.
    /// </summary>
    public RemoteBundleFetchTests()
    {
        AssetBundleMgr.Reset();
        AssetBundleMgr.LoadABPath = Application.persistentDataPath;
        GloablVersionTool.localVersionInfo = null;
        GloablVersionTool.remoteVersionInfo = null;
        new GameObject("BundlePump").AddComponent<Pump>();

        var manifest = new BundleWriter(AssetBundleMgr.ManifestBundleName);
        // Slots depends on common, so asking for slots must load both under the same requester.
        manifest.AddManifest(AssetBundleMgr.ManifestAssetName, new AssetBundleManifest(new Dictionary<string, string[]>
        {
            ["common"] = [],
            [Slots] = ["common"],
        }));
        manifest.WriteFile(Path.Combine(Application.persistentDataPath, AssetBundleMgr.ManifestBundleName));
        var common = Art("common", "frame").ToArray();
        File.WriteAllBytes(Path.Combine(Application.persistentDataPath, "common"), common);
        _slots = Art(Slots, "reel").ToArray();

        _served = Path.Combine(_test.Root, "served");
        // The folder under the platform name is the version that the slots row carries, here
        // 1.0.1.
        var remoteFile = Path.Combine(_served, "version", PathUtil.GetPlatformName()!, Version, Slots);
        Directory.CreateDirectory(Path.GetDirectoryName(remoteFile)!);
        File.WriteAllBytes(remoteFile, _slots);

        var update = UpdateManager.Instance;
        update.openLog = false;
        update.latestVersion = Version;
        // The local list knows only common, with the same row as the remote list. Slots is in the
        // remote list alone, whose size and MD5 are those of the served bytes.
        update.localVersionInfo = new VersionInfo { version = "1.0.0" };
        update.localVersionInfo.UpdateVersionFileInfo(Row("common", common, "1.0.0"));
        update.remoteVersionInfo = new VersionInfo { version = Version };
        update.remoteVersionInfo.UpdateVersionFileInfo(Row("common", common, "1.0.0"));
        update.remoteVersionInfo.UpdateVersionFileInfo(Row(Slots, _slots, Version));
        AssetBundleMgr.Initialize();
    }

    public void Dispose()
    {
        AssetBundleMgr.Reset();
        _server?.Dispose();
        _test.Dispose();
    }

    private static BundleWriter Art(string bundle, string texture)
    {
        var writer = new BundleWriter(bundle);
        // 64 bytes are 4 x 4 pixels of four bytes; the largest value, 63 * 3 = 189, still fits a
        // byte.
        var pixels = Enumerable.Range(0, 64).Select(i => (byte)(i * 3)).ToArray();
        writer.AddTexture(texture, 4, 4, pixels);
        writer.AddSprite(texture, texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        return writer;
    }

    private static VersionFileInfo Row(string path, byte[] bytes, string version) =>
        new(path, FileTool.GetMD5Hash(bytes), (ulong)bytes.Length, version);

    private void Serve(FaultPlan plan)
    {
        // Port 0 lets the system choose a free port, so the address can only be read once the
        // server has started.
        _server = new ContentServer(_served, 0, plan, line => _requests.Enqueue(line)).Start();
        UpdateManager.Instance.remoteUrl = _server.BaseUrl;
    }

    /// <summary>
    /// The slash before and the space after the path keep longer names that merely contain it out
    /// of the count.
    /// </summary>
    private int SlotsRequests => _requests.Count(l => l.Contains("/" + Slots + " ", StringComparison.Ordinal));

    [Fact]
    public void A_missing_bundle_is_fetched_through_a_server_error_and_a_corrupt_answer_then_verified_stored_recorded_and_loaded()
    {
        // The first request for slots gets a 500, the second wrong bytes and the third the real
        // file; other paths are answered normally.
        Serve(new FaultPlan(request => request.Path.EndsWith(Slots, StringComparison.Ordinal)
            ? request.Attempt switch { 1 => FaultKind.Status500, 2 => FaultKind.WrongBytes, _ => FaultKind.None }
            : FaultKind.None));
        var versions = Path.Combine(Application.persistentDataPath, VersionInfo.FileName);

        Sprite? delivered = null;
        var calls = 0;
        ResourcesManager.Instance.GetSpriteSync(Slots, "reel", (sprite, _) => (delivered, calls) = (sprite, calls + 1), "Lobby");
        // Despite the method's name nothing is delivered inside the call, as the bundle must first
        // be downloaded over later frames.
        Assert.Equal(0, calls);

        // Two logged requests mean the corrupt answer has been sent, the moment at which neither
        // the file nor its row may exist.
        Assert.True(_test.Host.RunUntil(() => SlotsRequests >= 2, 15));
        Assert.False(File.Exists(Path.Combine(Application.persistentDataPath, Slots)), "a corrupt answer was stored");
        // versions.csv may not exist yet, and the existence test keeps it from being read in that
        // case.
        Assert.False(File.Exists(versions) && File.ReadAllText(versions).Contains(Slots, StringComparison.Ordinal), "a corrupt answer was recorded");

        Assert.True(_test.Host.RunUntil(() => calls > 0, 15));
        // A few more frames give a repeated callback the chance to show up before the count is
        // checked.
        _test.Host.RunFrames(3);
        Assert.Equal(1, calls);
        Assert.True(delivered != null);
        Assert.Equal(3, SlotsRequests);
        Assert.Equal(_slots, File.ReadAllBytes(Path.Combine(Application.persistentDataPath, Slots)));
        var recorded = VersionInfo.Parse(File.ReadAllText(versions), true, versions)!;
        Assert.Equal(FileTool.GetMD5Hash(_slots), recorded.GetVersionFileInfo(Slots)!.md5);
        Assert.Equal(["Lobby"], AssetBundleMgr.GetLoadedAssetBundle(Slots)!.requesterNameList);
        Assert.Equal(["Lobby"], AssetBundleMgr.GetLoadedAssetBundle("common")!.requesterNameList);
        // The failed verification is logged as an error, the 500 as a warning.
        Assert.Contains(_test.Errors, e => e.StartsWith(Slots + " 校验失败", StringComparison.Ordinal));
        Assert.Contains(_test.Log, l => l.Type == LogType.Warning && l.Text.Contains("500", StringComparison.Ordinal));

        // Stored and recorded, the bundle now loads without the network.
        ResourcesManager.Instance.ReleaseRequester("Lobby");
        // Lobby was the only requester of both bundles, so releasing it unloads slots and common
        // together.
        Assert.Empty(AssetBundleMgr.LoadedAssetBundles);
        Sprite? again = null;
        // No frame runs before the check, so this time the sprite must arrive within the call, and
        // the request count stays at 3.
        ResourcesManager.Instance.GetSpriteSync(Slots, "reel", (sprite, _) => again = sprite, "Lobby");
        Assert.True(again != null);
        Assert.Equal(3, SlotsRequests);
    }

    [Fact]
    public void A_bundle_present_but_unlisted_loads_from_its_file_without_the_network()
    {
        // The server would answer correctly, so a needless download would succeed and only the
        // request count would reveal it.
        Serve(new FaultPlan(_ => FaultKind.None));
        Directory.CreateDirectory(Path.Combine(Application.persistentDataPath, "lobby"));
        // The file is written without adding a row to the local version list, which still names
        // only common.
        File.WriteAllBytes(Path.Combine(Application.persistentDataPath, Slots), _slots);

        Sprite? delivered = null;
        ResourcesManager.Instance.GetSpriteAsync(Slots, "reel", (sprite, _) => delivered = sprite, "Lobby");

        Assert.True(_test.Host.RunUntil(() => delivered != null, 15));
        Assert.Equal(0, SlotsRequests);
    }

    /// <summary>
    /// Gives the loader its update once per host frame; without it a pending load would not be
    /// driven on while the tests wait.
    /// </summary>
    private sealed class Pump : MonoBehaviour
    {
        protected override void Update() => AssetBundleMgr.Update();
    }
}
