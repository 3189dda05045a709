using System.Text.Json.Nodes;
using Corvel.Content.Build;
using Corvel.Engine;

namespace Corvel.Content.Tests.Build;

/// <summary>The demo content in samples/content builds, and carries what the boot screens and the script host look up.</summary>
[Collection("Engine")]
public sealed class SampleContentTests : IDisposable
{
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
        foreach (var (bundle, sprites) in new[] { (splash, new[] { "logo", "background" }),
            (loading, ["background", "logo", "progress_back", "progress_fill", "waiting", "panel", "button_confirm", "button_cancel"]) })
        {
            foreach (var sprite in sprites)
            {
                Assert.True(bundle.LoadAsset<Sprite>(sprite) is { texture.width: > 16 }, $"{bundle.name} lacks sprite {sprite}");
            }
        }

        Assert.True(loading.LoadAsset<Sprite>("panel")!.border.x > 0, "the panel stretches by nine-slice borders");
        Assert.Contains("uigamestart", splash.GetAllAssetNames());
        Assert.Contains("uiinit", loading.GetAllAssetNames());

        var start = AssetBundle.LoadFromFile(Path.Combine(package, "luabytes", "start"))!;
        Assert.Contains("GameMain", start.LoadAsset<TextAsset>("assets/luabytes/Start/Lua/GameMain.lua.bytes")!.text, StringComparison.Ordinal);

        var init = JsonNode.Parse(File.ReadAllText(Path.Combine(result.ServerFolder, "version", "StandaloneLinux64", "init", "config.txt")))!;
        var texts = init["lauangeConfig"]!.AsArray().ToDictionary(t => t!["key"]!.GetValue<string>(), t => t!["contentList"]!.AsArray().Select(c => c!.GetValue<string>()).ToArray());
        Assert.All(InitFolder.RequiredTexts, key => Assert.Equal(2, texts[key].Length));
        Assert.Equal(["Update", "Atualizar"], texts["btn_confirm_update"]);
    }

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
