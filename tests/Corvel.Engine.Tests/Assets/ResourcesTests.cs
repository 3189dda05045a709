/*
 * Exercises Resources against real files on disk. xUnit builds a new instance per test, so the
 * constructor fills a fresh host's folder through Write before each case and Dispose tears that
 * host down. The tests then load by extensionless path and check the kind returned, caching,
 * refusal of unsuitable paths and the handling of a damaged image.
 */
namespace Corvel.Engine.Tests.Assets;

[Collection("Engine")]
public sealed class ResourcesTests : IDisposable
{
    private readonly TestHost _test = new();

    public ResourcesTests()
    {
        // Two RGBA pixels, 2 * 1 * 4 = 8 bytes. The image shares its stem with logo.txt, so only
        // the requested type can tell the two files apart.
        Write("ui/logo.png", PngEncoder.Encode(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]));
        Write("ui/logo.txt", "the logo's caption"u8.ToArray());
        Write("sounds/click.wav", WavFile.Mono16([0, 1000, -1000, 0], 8000));
        Write("broken.png", "not an image"u8.ToArray());
        // These two lie outside the resource folder and give the escaping paths something real to
        // aim at.
        File.WriteAllText(Path.Combine(_test.Root, "secret.txt"), "outside");
        File.WriteAllText(Path.Combine(_test.SaveFolder, "saved.txt"), "outside too");
    }

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Files_of_the_folder_load_by_path_without_extension_as_their_kind()
    {
        var texture = Resources.Load<Texture2D>("ui/logo");
        var sprite = Resources.Load<Sprite>("ui/logo");
        var caption = Resources.Load<TextAsset>("ui/logo");
        var clip = Resources.Load<AudioClip>("sounds/click");

        Assert.Equal((2, 1), (texture!.width, texture.height));
        Assert.Equal(new Rect(0, 0, 2, 1), sprite!.rect);
        Assert.Equal("the logo's caption", caption!.text);
        Assert.Equal(4, clip!.samples);
        // A repeated load returns the cached object, not a second decode.
        Assert.Same(texture, Resources.Load<Texture2D>("ui/logo"));
        Assert.IsType<Texture2D>(Resources.Load("ui/logo"));
        Assert.Null(Resources.Load("ui/missing"));
        // The path exists, but neither file behind it is audio, so the result is null.
        Assert.Null(Resources.Load<AudioClip>("ui/logo"));

        // Unloading drops the cached object, so the next load must build a new one.
        Resources.UnloadAsset(texture);
        Assert.NotSame(texture, Resources.Load<Texture2D>("ui/logo"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("../save/saved")]
    [InlineData("ui/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("ui\\..\\..\\secret")]
    [InlineData("C:secret")]
    [InlineData("./ui/logo")]
    [InlineData("ui//logo")]
    [InlineData("")]
    public void A_path_that_could_leave_the_folder_finds_nothing_and_says_why(string path)
    {
        Assert.Null(Resources.Load<TextAsset>(path));

        // The warning separates a refusal from a plain miss, which would also return null; the
        // path is passed as the failure message.
        Assert.True(_test.Logged(LogType.Warning, "Resources.Load refused"), path);
    }

    [Fact]
    public void A_damaged_image_is_an_error_and_no_asset()
    {
        Assert.Null(Resources.Load<Texture2D>("broken"));

        Assert.Contains(_test.Errors, e => e.Contains("broken.png", StringComparison.Ordinal));
    }

    private void Write(string relative, byte[] bytes)
    {
        var file = Path.Combine(Resources.folder, relative);
        // WriteAllBytes does not create missing folders such as "ui".
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }
}
