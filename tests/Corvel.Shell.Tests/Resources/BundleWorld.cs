using Corvel.Engine;

namespace Corvel.Shell.Tests.Resources;

/// <summary>
/// A headless world whose save folder is the bundle load root: bundles written there with
/// <see cref="BundleWriter"/>, listed in the local manifest as the update would have left them, a bundle
/// manifest, and an object that polls the bundle manager each frame as the launcher does.
/// </summary>
internal sealed class BundleWorld : IDisposable
{
    public const string SpriteHolderTemplate = """
        { "format": "corvel-template", "version": 1,
          "root": { "name": "Panel", "transform": { "type": "RectTransform" },
            "components": [ { "type": "Image", "fields": { "m_Sprite": { "$asset": { "bundle": "common", "name": "dot", "type": "Sprite" } } } } ] } }
        """;

    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public BundleWorld(bool pacing = false)
    {
        Test = new TestHost(pacing);
        PrepareSaveFolder();
        Pump = new GameObject("BundlePump").AddComponent<BundlePump>();
    }

    /// <summary>Makes the current world's save folder the bundle load root, with an empty local manifest, as a finished update leaves it.</summary>
    public static void PrepareSaveFolder()
    {
        AssetBundleMgr.Reset();
        AssetBundleMgr.SimulateAssetBundleInEditor = false;
        AssetBundleMgr.LoadABPath = Application.persistentDataPath;
        GloablVersionTool.localVersionInfo = null;
        GloablVersionTool.remoteVersionInfo = null;
        var update = UpdateManager.Instance;
        update.openLog = false;
        update.localVersionInfo = new VersionInfo { version = "1.0.0" };
        update.remoteVersionInfo = null;
    }

    public TestHost Test { get; }

    /// <summary>Disabled, in-flight loads stay in flight whatever their worker did: the moment of their end is the test's.</summary>
    public BundlePump Pump { get; }

    public Corvel.Engine.Hosting.HeadlessHost Host => Test.Host;

    public string Save => Application.persistentDataPath;

    public static ResourcesManager Facade => ResourcesManager.Instance;

    /// <summary>A 4×4 texture "dot" with a sprite of the same name.</summary>
    public static BundleWriter Art(string bundleName, string textureName = "dot")
    {
        var writer = new BundleWriter(bundleName);
        writer.AddTexture(textureName, 4, 4, Pixels(4, 4));
        writer.AddSprite(textureName, textureName, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        return writer;
    }

    public static byte[] Pixels(int width, int height) =>
        Enumerable.Range(0, width * height * 4).Select(i => (byte)(i % 4 == 3 ? 255 : i * 7)).ToArray();

    /// <summary>Writes the bundle manifest; bundles in order, each with its direct dependencies.</summary>
    public void Manifest(params (string Bundle, string[] Dependencies)[] bundles)
    {
        _names.UnionWith(bundles.Select(b => b.Bundle));
        WriteManifest(bundles);
    }

    /// <summary>Writes the bundle manifest of the current world's save folder; bundles in order, each with its direct dependencies.</summary>
    public static void WriteManifest(params (string Bundle, string[] Dependencies)[] bundles)
    {
        var writer = new BundleWriter(AssetBundleMgr.ManifestBundleName);
        writer.AddManifest(AssetBundleMgr.ManifestAssetName,
            new AssetBundleManifest(bundles.Select(b => new KeyValuePair<string, string[]>(b.Bundle, b.Dependencies))));
        writer.WriteFile(Path.Combine(Application.persistentDataPath, AssetBundleMgr.ManifestBundleName));
    }

    /// <summary>Writes the bundle under <paramref name="name"/> below the save folder and, when <paramref name="listed"/>, lists it in the local manifest.</summary>
    public byte[] Write(string name, BundleWriter writer, bool listed = true) => Store(name, writer, listed);

    /// <summary>As <see cref="Write"/>, in the current world's save folder.</summary>
    public static byte[] Store(string name, BundleWriter writer, bool listed = true)
    {
        var bytes = writer.ToArray();
        var path = Path.Combine(Application.persistentDataPath, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        if (listed)
        {
            List(name, bytes);
        }

        return bytes;
    }

    public static void List(string name, byte[] bytes) =>
        UpdateManager.Instance.localVersionInfo!.UpdateVersionFileInfo(new VersionFileInfo(name, FileTool.GetMD5Hash(bytes), (ulong)bytes.Length, "1.0.0"));

    /// <summary>Runs frames (in real time too, for worker reads) until no load of the world's bundles is in flight.</summary>
    public bool Drain(double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (_names.Any(AssetBundleMgr.IsDownloading))
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Host.RunFrames(1);
            Thread.Sleep(1);
        }

        return true;
    }

    public void Dispose()
    {
        // The manager is static: a load left in flight would leak into the next test's world.
        Drain();
        AssetBundleMgr.Reset();
        Test.Dispose();
    }
}

/// <summary>Polls the bundle manager each frame, as the launcher does.</summary>
public sealed class BundlePump : MonoBehaviour
{
    protected override void Update() => AssetBundleMgr.Update();
}
