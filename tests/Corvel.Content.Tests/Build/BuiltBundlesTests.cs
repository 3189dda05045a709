/*
 * Builds the fixture source and loads the result back through AssetBundle, so the written bytes
 * are judged by what the engine makes of them. A test first adds any extra files to the source,
 * then calls Build, then opens bundles from the package folder. Loaded bundles are static engine
 * state: Dispose unloads them so that none reaches the next test, and the shared Engine collection
 * keeps xUnit from running these tests in parallel with the other classes in it.
 */
using Corvel.Engine;

namespace Corvel.Content.Tests.Build;

/// <summary>What the build wrote loads in the engine as the shell loads it: sprites, texts, sounds, scripts and the bundle manifest.</summary>
[Collection("Engine")]
public sealed class BuiltBundlesTests : IDisposable
{
    private readonly SourceFixture _source = new();
    private readonly TestHost _host = new();

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
        _source.Dispose();
    }

    [Fact]
    public void Bundles_script_packages_and_the_manifest_load_from_the_package()
    {
        _source.Build("1.0.0");

        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(_source.Package, "manifest"))!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>("assetbundlemanifest")!;
        // Script packages are bundles too and are listed under lower-case names; the bundle that
        // holds the manifest does not list itself.
        Assert.Equal(["common", "luabytes/lobby", "luabytes/start", "ui"], manifest.GetAllAssetBundles());
        // The panel template in ui takes a sprite from common, which is what makes the dependency.
        Assert.Equal(["common"], manifest.GetAllDependencies("ui"));
        Assert.Empty(manifest.GetAllDependencies("common"));

        var ui = AssetBundle.LoadFromFile(Path.Combine(_source.Package, "ui"))!;
        var icon = ui.LoadAsset<Sprite>("icon")!;
        Assert.Equal((8f, 6f), (icon.rect.width, icon.rect.height));
        Assert.Equal(new Vector4(1, 1, 2, 1), icon.border);
        Assert.Equal(90, icon.texture.PixelData[0]);
        Assert.Equal("hello", ui.LoadAsset<TextAsset>("texts/notes.txt")!.text);
        Assert.Equal(["icon", "icon.png", "panel", "sounds/click.wav", "texts/notes.txt"], ui.GetAllAssetNames().Order(StringComparer.Ordinal));
        // A clip that fails to load gives (0, 0, 0), so the test fails on a comparison rather than
        // on a null reference.
        Assert.Equal((1, 11025, 4), ui.LoadAsset<AudioClip>("click") is { } clip ? (clip.channels, clip.frequency, clip.samples) : default);

        var common = AssetBundle.LoadFromFile(Path.Combine(_source.Package, "common"))!;
        var spot = common.LoadAsset<Sprite>("spot")!;
        // Byte offset of row 8, column 8 in a texture 16 pixels wide with four bytes per pixel: (8
        // * 16 + 8) * 4 = 544.
        var centre = ((8 * 16) + 8) * 4;
        Assert.Equal([255, 0, 0, 255], spot.texture.PixelData.Slice(centre, 4).ToArray());

        var start = AssetBundle.LoadFromFile(Path.Combine(_source.Package, "luabytes", "start"))!;
        var script = start.LoadAsset<TextAsset>("assets/luabytes/Start/Lua/GameMain.lua.bytes")!;
        Assert.StartsWith("GameMain = {}", script.text, StringComparison.Ordinal);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void A_skeleton_is_packed_with_the_sprites_of_its_bundle()
    {
        // The attachment names its sprite without a bundle, so icon has to be found in ui, where
        // the skeleton itself lies.
        _source.Write("bundles/ui/spines/coin.skeleton.json", """
            { "format": "corvel-skeleton", "version": 1, "bones": [{ "name": "root" }],
              "slots": [{ "name": "face", "bone": "root", "attachment": "face" }],
              "skins": [{ "name": "default", "attachments": [{ "slot": "face", "name": "face", "sprite": "icon" }] }],
              "animations": [{ "name": "spin", "timelines": [{ "bone": "root", "type": "rotate", "keys": [{ "time": 0 }, { "time": 1, "angle": 360 }] }] }] }
            """);
        _source.Build("1.0.0");

        var ui = AssetBundle.LoadFromFile(Path.Combine(_source.Package, "ui"))!;
        var coin = ui.LoadAsset<Engine.Skeletons.SkeletonData>("spines/coin")!;
        Assert.Equal("coin", coin.name);
        // The attachment must share the bundle's own sprite instance; an equal copy would fail.
        // Index 0 is the face slot, the only one.
        Assert.Same(ui.LoadAsset<Sprite>("icon"), ((Engine.Skeletons.SpriteAttachment)coin.defaultSkin!.GetAttachment(0, "face")!).sprite);
        // The length comes from the last key, at time 1.
        Assert.Equal(1f, coin.GetAnimation("spin").duration);
    }

    [Fact]
    public void A_video_file_is_a_clip_whose_size_rate_and_length_come_from_the_file()
    {
        _source.Write("bundles/ui/movies/intro.mkv", SampleVideo.Make(20, 10, withSound: false));
        _source.Build("1.0.0");

        var ui = AssetBundle.LoadFromFile(Path.Combine(_source.Package, "ui"))!;
        var intro = ui.LoadAsset<Engine.Video.VideoClip>("intro")!;

        Assert.Equal(("intro", 32u, 24u, 20ul, 10.0), (intro.name, intro.width, intro.height, intro.frameCount, intro.frameRate));
        // 20 frames at 10 per second last 2.0 seconds.
        Assert.Equal(2.0, intro.length, 3);
    }
}
