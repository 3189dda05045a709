/*
 * Saves small generated pictures through NativeGalleryHelper and checks the files and the reported
 * results. PicturesFolder is static, so the constructor points it into the test host's folder and
 * Dispose puts the old value back. Results arrive through Record on a later frame, so each test
 * runs frames until the list has grown.
 */
using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel.Shell.Tests.Bridges;

/// <summary>Saving a raw image's picture into the gallery folder.</summary>
[Collection("Engine")]
public sealed class NativeGalleryHelperTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order and before the constructor body: the host exists before
    /// the GameObject is made, and the old folder is read before it is replaced.
    /// </summary>
    private readonly TestHost _host = new(pacing: true);
    private readonly string _previous = NativeGalleryHelper.PicturesFolder;
    private readonly NativeGalleryHelper _gallery = new GameObject("gallery").AddComponent<NativeGalleryHelper>();
    private readonly List<(bool Saved, string Text)> _results = [];

    public NativeGalleryHelperTests() => NativeGalleryHelper.PicturesFolder = Path.Combine(_host.Root, "Pictures");

    public void Dispose()
    {
        NativeGalleryHelper.PicturesFolder = _previous;
        _host.Dispose();
    }

    [Fact]
    public void The_picture_is_saved_as_png_in_the_album_and_a_second_save_keeps_the_first()
    {
        var image = RawImage(Color.red, Color.blue);

        _gallery.SaveImage(image, "Big wins", "jackpot", Record);
        // The callback must not run inside SaveImage itself; it comes while frames run.
        Assert.Empty(_results);
        _host.RunUntil(() => _results.Count == 1, 5, "the first save");
        // The extension is not doubled: "jackpot" and "jackpot.png" both aim at jackpot.png, so
        // the second save becomes "jackpot (2).png".
        _gallery.SaveImage(image, "Big wins", "jackpot.png", Record);
        _host.RunUntil(() => _results.Count == 2, 5, "the second save");

        var album = Path.Combine(NativeGalleryHelper.PicturesFolder, "Big wins");
        Assert.Equal([(true, Path.Combine(album, "jackpot.png")), (true, Path.Combine(album, "jackpot (2).png"))], _results);
        // LoadImage replaces the 1 by 1 size with that of the file, so the size check below is
        // about the saved picture.
        var saved = new Texture2D(1, 1);
        Assert.True(saved.LoadImage(File.ReadAllBytes(_results[0].Text)));
        Assert.Equal((2, 1), (saved.width, saved.height));
        Assert.Equal(Color.red, saved.GetPixel(0, 0));
        Assert.Equal(Color.blue, saved.GetPixel(1, 0));
        Assert.Equal(2, Directory.GetFiles(album).Length);
    }

    /// <summary>
    /// The rows cover a parent folder, an absolute path, separators in the file name, an empty name
    /// and a leading dot.
    /// </summary>
    [Theory]
    [InlineData("../outside", "shot")]
    [InlineData("/tmp", "shot")]
    [InlineData("album", "../shot")]
    [InlineData("album", "sub/shot")]
    [InlineData("album", "")]
    [InlineData("album", ".hidden")]
    public void A_name_that_is_not_a_plain_name_saves_nothing_and_says_so(string album, string filename)
    {
        _gallery.SaveImage(RawImage(Color.red), album, filename, Record);
        _host.RunUntil(() => _results.Count == 1, 5, "the refusal");

        Assert.False(_results[0].Saved);
        Assert.Contains("plain", _results[0].Text, StringComparison.Ordinal);
        // The folder may not exist after a refusal, and enumerating a missing folder throws, so
        // its existence is tested first.
        Assert.False(Directory.Exists(NativeGalleryHelper.PicturesFolder) && Directory.EnumerateFileSystemEntries(NativeGalleryHelper.PicturesFolder, "*", SearchOption.AllDirectories).Any());
        // Searches the whole host folder, because "../outside" would land beside Pictures and not
        // in it.
        Assert.Empty(Directory.EnumerateFiles(_host.Root, "*.png", SearchOption.AllDirectories));
    }

    [Fact]
    public void An_image_without_a_picture_saves_nothing_and_says_so()
    {
        var empty = new GameObject("empty", typeof(RectTransform)).AddComponent<RawImage>();

        _gallery.SaveImage(empty, "album", "shot", Record);
        _host.RunUntil(() => _results.Count == 1, 5, "the refusal");

        Assert.Equal((false, "the image shows no picture"), _results[0]);
    }

    private void Record(bool saved, string text) => _results.Add((saved, text));

    /// <summary>
    /// Makes a picture one pixel high, with one pixel per colour from left to right.
    /// </summary>
    private static RawImage RawImage(params Color[] row)
    {
        var texture = new Texture2D(row.Length, 1);
        texture.SetPixels32(row.Select(c => (Color32)c).ToArray());
        texture.Apply();
        var image = new GameObject("picture", typeof(RectTransform)).AddComponent<RawImage>();
        image.texture = texture;
        return image;
    }
}
