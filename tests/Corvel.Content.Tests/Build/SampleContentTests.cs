/*
 * Builds the demo content from samples/content into a temporary folder and loads it in the engine,
 * so the samples cannot drift away from what the boot screens and scripts ask for by name.
 * SamplesFolder finds the content above the test binaries. Two tests go further and run frames
 * through the TestHost, because a particle effect or an animator shows its result only after time
 * has passed. The damaged cases work on a copy made by CopyFolder. Bundles are static engine
 * state, hence the Engine collection and the unloading in Dispose.
 */
using System.Text.Json.Nodes;
using Corvel.Content.Build;
using Corvel.Engine;

namespace Corvel.Content.Tests.Build;

/// <summary>The demo content in samples/content builds, and carries what the boot screens and the script host look up.</summary>
[Collection("Engine")]
public sealed class SampleContentTests : IDisposable
{
    /// <summary>
    /// Holds the build output and, for the damaged cases, the copied source as well; Dispose
    /// deletes it whole.
    /// </summary>
    private readonly string _out = Directory.CreateTempSubdirectory("corvel-sample-").FullName;
    private readonly TestHost _host = new();

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
        Directory.Delete(_out, recursive: true);
    }

    [Fact]
    public void The_sample_builds_with_the_boot_screens_their_sprites_and_texts()
    {
        var result = ContentBuilder.Build(SamplesFolder(), _out, "1.0.0", options: new ContentBuildOptions(Platform: "StandaloneLinux64"));

        Assert.Contains(result.Manifest.infoList, r => r.path == "startLogo.png");
        var package = result.PackageFolder;
        var splash = AssetBundle.LoadFromFile(Path.Combine(package, "uigamestart"))!;
        var loading = AssetBundle.LoadFromFile(Path.Combine(package, "uiinit"))!;
        // Pairs a bundle with the sprites its screen needs. Both bundles must carry their own logo
        // and background, since each is searched separately.
        foreach (var (bundle, sprites) in new[] { (splash, new[] { "logo", "background" }),
            (loading, ["background", "logo", "progress_back", "progress_fill", "waiting", "panel", "button_confirm", "button_cancel"]) })
        {
            foreach (var sprite in sprites)
            {
                // The pattern fails for a missing sprite as well as for a texture 16 pixels wide
                // or less.
                Assert.True(bundle.LoadAsset<Sprite>(sprite) is { texture.width: > 16 }, $"{bundle.name} lacks sprite {sprite}");
            }
        }

        Assert.True(loading.LoadAsset<Sprite>("panel")!.border.x > 0, "the panel stretches by nine-slice borders");
        Assert.Contains("uigamestart", splash.GetAllAssetNames());
        Assert.Contains("uiinit", loading.GetAllAssetNames());

        var start = AssetBundle.LoadFromFile(Path.Combine(package, "luabytes", "start"))!;
        Assert.Contains("GameMain", start.LoadAsset<TextAsset>("assets/luabytes/Start/Lua/GameMain.lua.bytes")!.text, StringComparison.Ordinal);

        var init = JsonNode.Parse(File.ReadAllText(Path.Combine(result.ServerFolder, "version", "StandaloneLinux64", "init", "config.txt")))!;
        // The property name has to repeat the spelling used in config.txt exactly. ToDictionary
        // throws on a repeated key, so duplicate texts fail here too.
        var texts = init["lauangeConfig"]!.AsArray().ToDictionary(t => t!["key"]!.GetValue<string>(), t => t!["contentList"]!.AsArray().Select(c => c!.GetValue<string>()).ToArray());
        // Two contents for each required key, one per language, as the confirm button's Update and
        // Atualizar show.
        Assert.All(InitFolder.RequiredTexts, key => Assert.Equal(2, texts[key].Length));
        Assert.Equal(["Update", "Atualizar"], texts["btn_confirm_update"]);
    }

    [Fact]
    public void The_sample_particle_effect_builds_and_plays_from_its_bundle()
    {
        var result = ContentBuilder.Build(SamplesFolder(), _out, "1.0.0", options: new ContentBuildOptions(Platform: "StandaloneLinux64"));
        var splash = AssetBundle.LoadFromFile(Path.Combine(result.PackageFolder, "uigamestart"))!;

        var sparks = Engine.Object.Instantiate(splash.LoadAsset<GameObject>("sparks")!).GetComponent<ParticleSystem>()!;
        // Particles appear as time advances, so one frame of 0.1 seconds has to run before they
        // are counted.
        _host.Host.Frame(0.1);

        Assert.Equal(ParticleSystemShapeType.Cone, sparks.shape.shapeType);
        // At a rateOverTime of 40, 0.1 seconds give 4 particles; the other 30 do not come from
        // that rate.
        Assert.Equal(30 + 4, sparks.particleCount);
        var renderer = sparks.GetComponent<ParticleSystemRenderer>()!;
        Assert.Same(splash.LoadAsset<Texture2D>("spark"), renderer.texture);
        // A particle is drawn as a quad of two triangles, six indices, so 34 particles make 204.
        Assert.Contains(DrawList.Current.Batches.ToArray(), b => ReferenceEquals(b.Source, renderer) && b.IndexCount == 34 * 6);
    }

    [Fact]
    public void The_sample_animator_controller_builds_and_plays_its_clips_from_the_bundle()
    {
        var result = ContentBuilder.Build(SamplesFolder(), _out, "1.0.0", options: new ContentBuildOptions(Platform: "StandaloneLinux64"));
        var loading = AssetBundle.LoadFromFile(Path.Combine(result.PackageFolder, "uiinit"))!;
        // The clips turn the transform and swap the image's sprite, so the object needs both parts
        // before the animator plays.
        var ring = new GameObject("ring", typeof(RectTransform));
        var image = ring.AddComponent<Engine.UI.Image>();
        var animator = ring.AddComponent<Animator>();
        animator.runtimeAnimatorController = loading.LoadAsset<RuntimeAnimatorController>("loading");

        // Two frames of 0.125 seconds bring the ring to a quarter turn at 0.25 seconds.
        _host.Host.RunFrames(2, 0.125);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Spin"));
        // Euler angles may be reported as 270 instead of -90; DeltaAngle brings both to the same
        // signed value.
        Assert.Equal(-90f, Mathf.DeltaAngle(0f, ring.transform.localEulerAngles.z), 2);
        // The trigger is only recorded here; the change to Blink shows after the next frame.
        animator.SetTrigger("done");
        _host.Host.RunFrames(1, 0.125);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Blink"));
        Assert.Same(loading.LoadAsset<Sprite>("progress_fill"), image.sprite);
        _host.Host.RunFrames(3, 0.125);
        Assert.Same(loading.LoadAsset<Sprite>("progress_back"), image.sprite);
        // No second trigger is set: 1 + 3 + 4 frames, one second after done, the controller is
        // back in Spin by itself.
        _host.Host.RunFrames(4, 0.125);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Spin"));
    }

    /// <summary>
    /// Each row breaks one setting: an unknown enum name, a text in place of a number, and a
    /// texture that the bundle lacks. The first two lie in component 0, the particle system, and
    /// the last in component 1, its renderer.
    /// </summary>
    [Theory]
    [InlineData("\"shapeType\": \"Cone\"", "\"shapeType\": \"Cnoe\"", "$.root.components[0].fields.shape.shapeType")]
    [InlineData("\"rateOverTime\": 40", "\"rateOverTime\": \"lots\"", "$.root.components[0].fields.emission.rateOverTime")]
    [InlineData("\"name\": \"spark\"", "\"name\": \"sprak\"", "$.root.components[1].fields.texture")]
    public void A_damaged_particle_effect_fails_the_build_naming_the_file_and_the_setting(string find, string replace, string where)
    {
        var source = Path.Combine(_out, "source");
        // The damage is done to a copy, so the real samples stay intact for the other tests.
        CopyFolder(SamplesFolder(), source);
        var file = Path.Combine(source, "bundles", "uigamestart", "sparks.template.json");
        var text = File.ReadAllText(file);
        // Without this check a changed sample would leave the replacement without effect, and the
        // test would fail only because no error came.
        Assert.Contains(find, text, StringComparison.Ordinal);
        File.WriteAllText(file, text.Replace(find, replace, StringComparison.Ordinal));

        var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(source, Path.Combine(_out, "built"), "1.0.0", options: new ContentBuildOptions(Platform: "StandaloneLinux64")));

        Assert.EndsWith("bundles/uigamestart/sparks.template.json", error.File.Replace('\\', '/'), StringComparison.Ordinal);
        Assert.Contains(where, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies a folder tree. Folders are made first because File.Copy does not create them, and a
    /// file that already exists in the target makes it throw.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        // Needed for a source without subfolders, where the loop above creates nothing; on an
        // existing folder the call does nothing.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
        }
    }

    /// <summary>
    /// Walks up from the folder of the test binaries until a parent contains samples/content, so
    /// the result does not depend on the working directory. Parent is null at the root of the
    /// drive, which ends the loop and leads to the exception.
    /// </summary>
    private static string SamplesFolder()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "samples", "content");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("samples/content was not found above " + AppContext.BaseDirectory);
    }
}
