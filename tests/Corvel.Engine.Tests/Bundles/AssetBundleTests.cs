/*
 * Takes sample bundles from BundleSamples through their life: loading from memory, file or web
 * request, looking up assets and scenes, and unloading. Loaded bundles are registered statically,
 * so the same one cannot be loaded twice and Dispose unloads all of them before the host goes.
 * Asynchronous paths advance only while the test runs host frames. Failures are expected as null
 * results plus logged errors, except where a scene has gone, which throws.
 */
using Corvel.Engine.SceneManagement;
using Corvel.Engine.Tests.Core;

namespace Corvel.Engine.Tests.Bundles;

[Collection("Engine")]
public sealed class AssetBundleTests : IDisposable
{
    private readonly TestHost _host = new(pacing: true);

    public void Dispose()
    {
        // Passing true also destroys the loaded objects, so nothing reaches the next test.
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
    }

    [Fact]
    public void Every_asset_kind_comes_back_as_written()
    {
        // Loaded alongside the ui bundle because the panel in ui refers to a sprite stored here.
        var common = AssetBundle.LoadFromMemory(BundleSamples.Common())!;
        var ui = AssetBundle.LoadFromFile(BundleSamples.Write(_host.Root, "ui", BundleSamples.Ui()))!;

        var raw = common.LoadAsset<Texture2D>("dot")!;
        Assert.Equal((4, 4, FilterMode.Point), (raw.width, raw.height, raw.filterMode));
        Assert.Equal(BundleSamples.Gradient(4, 4), raw.PixelData.ToArray());

        // Texture and sprite share the name "icon", so the requested type selects one; letter case
        // does not matter.
        var encoded = ui.LoadAsset<Texture2D>("icon")!;
        Assert.Equal(BundleSamples.Gradient(8, 6), encoded.PixelData.ToArray());
        Assert.Equal("Icon", encoded.name, ignoreCase: true);

        var sprite = ui.LoadAsset<Sprite>("Icon")!;
        // The sprite must point at the same texture object a direct load returns, not a duplicate.
        Assert.Same(encoded, sprite.texture);
        Assert.Equal(new Rect(1, 1, 6, 4), sprite.rect);
        Assert.Equal(new Vector2(0, 4), sprite.pivot);
        Assert.Equal(new Vector4(1, 1, 2, 1), sprite.border);
        Assert.Equal(50f, sprite.pixelsPerUnit);

        // A full path works in any letter case, although stored names are lower case.
        var script = ui.LoadAsset<TextAsset>("assets/luabytes/Start/Lua/GameMain.lua.bytes")!;
        Assert.Equal("print('hi')", script.text);
        // Writing into the returned array must not alter the asset. The reload uses the short
        // name, which drops only the last extension: "gamemain.lua", not "gamemain".
        script.bytes[0] = 0;
        Assert.Equal("print('hi')", ui.LoadAsset<TextAsset>("gamemain.lua")!.text);

        var clip = ui.LoadAsset<AudioClip>("Click")!;
        Assert.Equal((1, 8000, BundleSamples.ClickSamples.Length), (clip.channels, clip.frequency, clip.samples));
        // The first 16-bit sample, 16000, scales to 16000 / 32768 = 0.488.
        Assert.Equal(16000 / 32768f, clip.SampleData[0], 3);
        Assert.Same(clip, ui.LoadAsset<AudioClip>("sounds/click.wav"));

        var template = ui.LoadAsset<GameObject>("panel")!;
        var holder = template.GetComponentInChildren<SpriteHolder>()!;
        Assert.Same(sprite, holder.sprite);
        // The reference crosses bundles and resolves to the very sprite that common hands out.
        Assert.Same(common.LoadAsset<Sprite>("dot"), holder.shared);
        var copy = Object.Instantiate(template);
        // Instantiating clones the object tree but keeps pointing at the shared sprite asset.
        Assert.Same(sprite, copy.GetComponentInChildren<SpriteHolder>()!.sprite);
        // Asking for a component type returns the component on the same loaded template, so its
        // child is the holder found above.
        Assert.Same(holder, ui.LoadAsset<Transform>("Panel")!.Find("Icon")!.GetComponent<SpriteHolder>());

        Assert.Equal(["scenes/lobby"], ui.GetAllScenePaths());
        SceneManager.LoadScene("Lobby");
        // The scene's objects are looked up only after a frame has run.
        _host.Host.RunFrames(1);
        Assert.NotNull(GameObject.Find("LobbyRoot"));

        // The image is listed once although it yields a texture and a sprite, and the scene is
        // left out. The damaged sound is listed too, since naming an asset does not decode it.
        // Sorting keeps the check independent of the listing order.
        Assert.Equal(
            ["assets/luabytes/start/lua/gamemain.lua.bytes", "images/icon.png", "panel", "sounds/broken.wav", "sounds/click.wav"],
            ui.GetAllAssetNames().Order(StringComparer.Ordinal));
        Assert.True(ui.Contains("CLICK"));
        Assert.False(ui.Contains("missing"));
        // The name exists but holds another kind: null, and, as the last line confirms, no logged
        // error.
        Assert.Null(ui.LoadAsset<Texture2D>("panel"));
        Assert.Equal(2, ui.LoadAllAssets<Texture2D>().Length + ui.LoadAllAssets<Sprite>().Length);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Manifest_answers_direct_and_transitive_dependencies()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleSamples.Manifest())!;
        var manifest = bundle.LoadAsset<AssetBundleManifest>("assetbundlemanifest")!;

        Assert.Equal(["ui", "common", "lobby/main", "fonts"], manifest.GetAllAssetBundles());
        Assert.Equal(["ui", "fonts"], manifest.GetDirectDependencies("lobby/main"));
        // Direct dependencies come first in their declared order, then the indirect one; each
        // appears once.
        Assert.Equal(["ui", "fonts", "common"], manifest.GetAllDependencies("lobby/main"));
        Assert.Empty(manifest.GetAllDependencies("common"));
        Assert.Empty(manifest.GetDirectDependencies("unknown"));
    }

    [Fact]
    public void Dependency_cycles_end_where_they_return()
    {
        // Following a to b to c leads back to a. The walk must stop there and leave the starting
        // bundle out of its own dependencies.
        var manifest = new AssetBundleManifest(new Dictionary<string, string[]> { ["a"] = ["b"], ["b"] = ["c"], ["c"] = ["a"] });
        Assert.Equal(["b", "c"], manifest.GetAllDependencies("a"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unload_keeps_or_destroys_what_was_loaded(bool unloadAllObjects)
    {
        AssetBundle.LoadFromMemory(BundleSamples.Common());
        var ui = AssetBundle.LoadFromMemory(BundleSamples.Ui())!;
        // Loaded before the unload, because the flag decides the fate of objects already handed
        // out.
        Object[] loaded = [ui.LoadAsset<Texture2D>("icon")!, ui.LoadAsset<Sprite>("icon")!, ui.LoadAsset<TextAsset>("gamemain.lua")!, ui.LoadAsset<GameObject>("panel")!];

        ui.Unload(unloadAllObjects);

        // The overloaded comparison reports an unloaded bundle as null while the C# reference
        // still exists, which is why it can be used again below.
        Assert.True(ui == null);
        // With true, none of the objects may be alive; with false, they all outlive their bundle.
        Assert.All(loaded, o => Assert.Equal(!unloadAllObjects, Object.IsAlive(o)));
        Assert.DoesNotContain(ui, AssetBundle.GetAllLoadedAssetBundles());
        // Loading from an unloaded bundle returns null and logs an error; it does not throw.
        Assert.Null(ui!.LoadAsset<Texture2D>("icon"));
        Assert.Contains(_host.Errors, e => e.Contains("has been unloaded"));
        // The bundle's scenes can no longer be loaded once it is gone.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Lobby"));
        // Unloading also frees the bundle's identity, so the same bytes load again.
        Assert.NotNull(AssetBundle.LoadFromMemory(BundleSamples.Ui()));
    }

    [Fact]
    public void A_bundle_loaded_twice_is_refused_until_unloaded()
    {
        var path = BundleSamples.Write(_host.Root, "ui", BundleSamples.Ui());
        var first = AssetBundle.LoadFromFile(path)!;

        Assert.False(AssetBundle.TryLoadFromFile(path, out var second, out var error));
        Assert.Null(second);
        Assert.Contains("because another AssetBundle with the same files is already loaded", error);
        // Refused even without a path, so the duplicate check does not depend on the file's
        // location.
        Assert.Null(AssetBundle.LoadFromMemory(BundleSamples.Ui()));

        AssetBundle.UnloadAllAssetBundles(false);
        Assert.True(first == null);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    [Fact]
    public void Async_loads_finish_on_later_frames()
    {
        var path = BundleSamples.Write(_host.Root, "common", BundleSamples.Common());
        var request = AssetBundle.LoadFromFileAsync(path);
        // Nothing exists at this path; the request must still complete, with a null bundle and an
        // error naming the file.
        var failing = AssetBundle.LoadFromFileAsync(Path.Combine(_host.Root, "nope"));

        Assert.True(_host.Host.RunUntil(() => request.isDone && failing.isDone, 5));
        var bundle = request.assetBundle!;
        Assert.Null(failing.assetBundle);
        Assert.Contains(_host.Errors, e => e.Contains("nope"));

        var assetRequest = bundle.LoadAssetAsync<Sprite>("dot");
        // Even with the bundle already in memory, the request finishes no sooner than the next
        // frame.
        Assert.False(assetRequest.isDone);
        _host.Host.RunFrames(1);
        Assert.True(assetRequest.isDone);
        // The asynchronous and direct loads share one cached object.
        Assert.Same(bundle.LoadAsset<Sprite>("dot"), assetRequest.asset);
        Assert.Single(assetRequest.allAssets);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("package")]
    public void Web_requests_deliver_bundles(string addressing)
    {
        var path = BundleSamples.Write(Application.streamingAssetsPath, "bundles/common", BundleSamples.Common());
        // One case uses an absolute file URL, the other a path relative to the streaming assets
        // folder; both name the file just written.
        var url = addressing == "file" ? new Uri(path).AbsoluteUri : "bundles/common";
        using var request = AssetBundleRequests.GetAssetBundle(url);
        request.SendWebRequest();
        Assert.True(_host.Host.RunUntil(() => request.isDone, 5));

        var bundle = DownloadHandlerAssetBundle.GetContent(request)!;
        Assert.NotNull(bundle.LoadAsset<Sprite>("dot"));
        // Asking again returns the bundle already made; loading the content a second time would be
        // refused as a duplicate.
        Assert.Same(bundle, DownloadHandlerAssetBundle.GetContent(request));
    }

    [Fact]
    public void A_failed_bundle_request_gives_no_bundle()
    {
        // No file is written here, so the request completes as a failure.
        using var request = AssetBundleRequests.GetAssetBundle(new Uri(Path.Combine(_host.Root, "absent")).AbsoluteUri);
        request.SendWebRequest();
        Assert.True(_host.Host.RunUntil(() => request.isDone, 5));

        Assert.Null(DownloadHandlerAssetBundle.GetContent(request));
        Assert.Contains(_host.Errors, e => e.Contains("could not be downloaded"));
    }
}
