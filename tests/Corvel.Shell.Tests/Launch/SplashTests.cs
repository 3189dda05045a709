/*
 * Checks which pictures the splash screen ends up with. Each test writes files into the engine's
 * package and save folders before it creates the view, then runs host frames so that loading can
 * finish. The pictures differ in size, which is how a test tells the file that was loaded.
 */
using Corvel.Engine;
using Corvel.Engine.Templates;

namespace Corvel.Shell.Tests.Launch;

[Collection("Engine")]
public sealed class SplashTests : IDisposable
{
    private readonly TestHost _t = new(pacing: true);

    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_splash_shows_the_packaged_start_images_and_a_save_folder_copy_wins()
    {
        WritePng(Application.streamingAssetsPath, "startLogo.png", 40, 20);
        WritePng(Application.streamingAssetsPath, "startBg.png", 30, 30);
        WritePng(Application.persistentDataPath, "startBg.png", 72, 128);

        var splash = Create();
        // Width 72 belongs to the save folder copy and width 30 to the packaged one, so the wait
        // ends only if the copy wins.
        Assert.True(_t.Host.RunUntil(() => splash.logo!.sprite!.texture.width == 40 && splash.bg!.sprite!.texture.width == 72, 5));
        Assert.Equal(new Vector2(40, 20), splash.logo!.rectTransform.sizeDelta);
        // The pivot is in pixels, so dividing by the sprite's size gives the fraction: (36, 64) /
        // (72, 128) is the centre.
        Assert.Equal(new Vector2(0.5f, 0.5f), splash.bg!.sprite!.pivot / splash.bg.sprite.rect.size);
        Assert.Equal(128, splash.bg.sprite.texture.height);
    }

    [Fact]
    public void A_start_image_that_cannot_be_decoded_or_is_missing_leaves_the_template_picture()
    {
        Directory.CreateDirectory(Application.streamingAssetsPath);
        // The logo exists but is no picture, while the background file is missing, which covers
        // both failures in one run.
        File.WriteAllText(Path.Combine(Application.streamingAssetsPath, "startLogo.png"), "not a picture");

        var splash = Create();
        // The template sprites are taken before any frame runs, so the comparison below would
        // notice a replacement.
        var logo = splash.logo!.sprite;
        var background = splash.bg!.sprite;
        _t.Host.Step(1);
        Assert.Same(logo, splash.logo.sprite);
        Assert.Same(background, splash.bg.sprite);
    }

    private static UIGameStart Create()
    {
        var json = File.ReadAllText(LoadingScreen.TemplateFile("uigamestart"));
        var template = TemplateReader.ReadTemplate(json, "uigamestart.json", _ => Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f)));
        return Engine.Object.Instantiate(template).GetComponent<UIGameStart>()!;
    }

    private static void WritePng(string folder, string name, int width, int height)
    {
        Directory.CreateDirectory(folder);
        // Four bytes per pixel, all zero: only the dimensions matter to these tests.
        File.WriteAllBytes(Path.Combine(folder, name), PngEncoder.Encode(width, height, new byte[width * height * 4]));
    }
}
