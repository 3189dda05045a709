/*
 * Reel grids are drawn by the Raylib host in a real window and judged by single pixels of a saved
 * screenshot. Both tests lift cells above their resting places, start a tween back down, seek it
 * to a chosen time and pause it, so the frames that follow draw a fixed moment of the cascade. The
 * first test assembles its grid in code from plain coloured rectangles; the second builds the
 * sample content, loads its bundles and uses the grid from there. Corner fixes the geometry that
 * Pixel relies on, and two Near overloads compare colours with different tolerances.
 */
using Corvel.Content.Build;
using Corvel.Engine;
using Corvel.Engine.Hosting;
using Corvel.Engine.Raylib;
using Corvel.Engine.Tweening;
using Corvel.Engine.UI;
using Object = Corvel.Engine.Object;

namespace Corvel.Shell.Tests.Games;

/// <summary>A reel grid mid-cascade in a real window: two reels landed, one halfway down, one still above the screen.</summary>
[Collection("Engine")]
public sealed class ReelWindowTests : IDisposable
{
    /// <summary>
    /// The height matters to the first test: a cell lifted by 400 starts at 420, above the 360 rows
    /// of the window.
    /// </summary>
    private const int Width = 520;
    private const int Height = 360;
    /// <summary>
    /// One colour per reel, so a pixel tells which reel drew it. Yellow belongs to the reel that
    /// stays out of view.
    /// </summary>
    private static readonly Color[] ReelColours = [Color.red, Color.green, Color.blue, Color.yellow];

    /// <summary>
    /// Each test instance gets its own folder for host files, built content and screenshots, and
    /// Dispose deletes it with everything in it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("corvel-reel-window-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [WindowFact]
    public void A_grid_mid_cascade_draws_its_symbols_where_the_drop_has_brought_them()
    {
        using var host = new RaylibHost(
            new HostOptions { Paths = TestHost.Below(_root), ScreenWidth = Width, ScreenHeight = Height },
            new WindowOptions { Audio = false, VSync = false, Resizable = false });
        // A white sprite shows the image's own colour unchanged, so each reel can be tinted and
        // then recognised in the screenshot.
        var white = new Texture2D(2, 2) { name = "white" };
        white.SetPixels32(Enumerable.Repeat(new Color32(255, 255, 255, 255), 4).ToArray());
        white.Apply();
        var face = Sprite.Create(white, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));

        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var grid = Corner(new GameObject("Grid", typeof(RectTransform)), canvas.transform, Width, Height);
        // Four reels of 120 by four cells of 80 fill this 480 × 320 area; the offset of 20 set
        // next appears again in Pixel.
        var reels = Corner(new GameObject("Reels", typeof(RectTransform)), grid.transform, 480, 320);
        ((RectTransform)reels.transform).anchoredPosition = new Vector2(20, 20);
        // The template's width becomes the distance between reels, and the height of the cell
        // template below the distance between cells.
        var reel = Corner(new GameObject("ReelTemplate", typeof(RectTransform)), null, 120, 320);
        reel.SetActive(false);
        var cell = Corner(new GameObject("SymbolTemplate", typeof(RectTransform)), null, 100, 80);
        cell.SetActive(false);
        // The face is smaller than its cell and sits in the cell's bottom-left corner, so its
        // centre lies at (45, 35) and black gaps remain between neighbours.
        var image = Corner(new GameObject("Face", typeof(RectTransform)), cell.transform, 90, 70).AddComponent<Image>();
        image.sprite = face;
        // The cell is still inactive here, so its image names are configured before any copy of it
        // wakes and reads them.
        var symbol = cell.AddComponent<CommonSlotSymbol>();
        symbol.imagesConfig = [new SymbolIconTemplate { iconName = "face", icon = image }];
        var creator = grid.AddComponent<SlotCommonCreator>();
        creator.reelTemplate = reel.AddComponent<CommonSlotSymbolList>();
        creator.symbolTemplate = symbol;
        creator.ReelParent = reels.transform;
        creator.reelCount = 4;
        creator.reelItemCount = 4;
        creator.Create();
        host.RunFrame();

        // Each reel's cells drop 400 from above over showTimeLength; the clock is held at 0 s, 0 s, 0.375 s
        // (halfway, linear) and before the start, reel by reel.
        float[] held = [creator.showTimeLength, creator.showTimeLength, creator.showTimeLength / 2, 0f];
        for (var i = 0; i < 4; i++)
        {
            var built = reels.transform.GetChild(i).GetComponent<CommonSlotSymbolList>()!;
            for (var j = 0; j < built.GetLength(); j++)
            {
                var target = built.GetItem(j)!;
                target.GetImage("face")!.color = ReelColours[i];
                // The resting height is read before the cell is lifted, because it is the tween's
                // target.
                var rest = target.transform.localPosition.y;
                target.transform.localPosition = new Vector3(0, rest + 400, 0);
                var drop = target.transform.LocalMoveYTo(rest, creator.showTimeLength).WithEase(Easing.Linear);
                // Seek places the cell at the held time and Pause keeps it there; without the
                // pause the frames below would carry the drop on and the expected pixels would no
                // longer match.
                drop.Seek(held[i]);
                drop.Pause();
            }
        }

        for (var f = 0; f < 3; f++)
        {
            host.RunFrame();
        }

        // With CORVEL_TEST_SHOTS set the picture is kept in that folder; otherwise it goes into
        // the temporary folder and is deleted with it.
        var file = Path.Combine(Environment.GetEnvironmentVariable("CORVEL_TEST_SHOTS") ?? _root, "reel-grid-mid-cascade.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        host.SaveScreenshot(file);
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(file)), "the screenshot is not a readable PNG");

        // Cell j of reel i rests with its face centred at x = 20 + 120 i + 45, y = 20 + 80 j + 35 from the bottom.
        for (var j = 0; j < 4; j++)
        {
            // Cell 4 of reel 1, for example, is read at x = 65, y = 20 + 240 + 35 = 295.
            Assert.True(Near(ReelColours[0], Pixel(shot, 0, 80 * j)), $"reel 1, cell {j + 1}: {Pixel(shot, 0, 80 * j)}");
            Assert.True(Near(ReelColours[1], Pixel(shot, 1, 80 * j)), $"reel 2, cell {j + 1}: {Pixel(shot, 1, 80 * j)}");
        }

        // Halfway: 200 above their places, so the bottom of the third reel is empty and its first cell sits at 200.
        Assert.True(Near(Color.black, Pixel(shot, 2, 0)), $"reel 3's empty bottom: {Pixel(shot, 2, 0)}");
        // The sample point is x = 20 + 240 + 45 = 305, y = 20 + 200 + 35 = 255, the face centre of
        // a cell lifted by 200.
        Assert.True(Near(ReelColours[2], Pixel(shot, 2, 200)), $"reel 3, first cell halfway down: {Pixel(shot, 2, 200)}");
        Assert.True(Near(Color.black, Pixel(shot, 3, 0)) && Near(Color.black, Pixel(shot, 3, 240)), "reel 4 is still above the screen");
    }

    [WindowFact]
    public void The_sample_reel_grid_arrives_built_and_draws_its_symbols_mid_drop()
    {
        // The samples are built afresh into the temporary folder, so the test draws what the
        // content builder produces now.
        var package = ContentBuilder.Build(RepositoryFolder.Below("samples", "content"), Path.Combine(_root, "content"), "1.0.0",
            options: new ContentBuildOptions(Platform: "StandaloneLinux64")).PackageFolder;
        using var host = new RaylibHost(
            new HostOptions { Paths = TestHost.Below(_root), ScreenWidth = 760, ScreenHeight = 640 },
            new WindowOptions { Audio = false, VSync = false, Resizable = false });
        // The order counts: index 1, skeletons, supplies the star's colour and index 2, slots, the
        // grid.
        var bundles = new[] { "uiinit", "skeletons", "slots" }.Select(b => AssetBundle.LoadFromFile(Path.Combine(package, b))!).ToArray();
        try
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
            var grid = Object.Instantiate(bundles[2].LoadAsset<GameObject>("reels")!, canvas.transform, false);
            // Create is not called here; after this frame the instantiated grid must already have
            // its six reels.
            host.RunFrame();
            var reels = grid.transform.Find("Reels")!;
            var creator = grid.GetComponent<SlotCommonCreator>()!;
            Assert.Equal(6, reels.childCount);

            // The last reel drops in along the sample's own "drop" curve, held at a quarter of its time.
            var last = reels.GetChild(5).GetComponent<CommonSlotSymbolList>()!;
            for (var j = 0; j < last.GetLength(); j++)
            {
                var cell = last.GetItem(j)!.transform;
                var rest = cell.localPosition.y;
                cell.localPosition = new Vector3(cell.localPosition.x, rest + 300, 0);
                var drop = cell.LocalMoveYTo(rest, creator.showTimeLength).WithEase(last.GetCurve("drop")!);
                // The curve decides how far a quarter of the time has brought the cells, so the
                // check below asks only that the star is not yet at its resting place.
                drop.Seek(creator.showTimeLength / 4);
                drop.Pause();
            }

            last.GetItem(0)!.GetTxt("win")!.text = "x5";
            for (var f = 0; f < 3; f++)
            {
                host.RunFrame();
            }

            var file = Path.Combine(Environment.GetEnvironmentVariable("CORVEL_TEST_SHOTS") ?? _root, "sample-reel-grid.png");
            host.SaveScreenshot(file);
            var shot = new Texture2D(1, 1);
            Assert.True(shot.LoadImage(File.ReadAllBytes(file)), "the screenshot is not a readable PNG");

            // The grid is centred: reels from x = 50, cells 110 square from y = 45 (bottom) up.
            var landed = shot.GetPixel32(50 + 55, 45 + 55);
            // The sixth reel starts at 50 + 5 × 110 = 600, so its bottom cell is sampled at (655,
            // 100), level with the landed one at (105, 100).
            var emptied = shot.GetPixel32(50 + (5 * 110) + 55, 45 + 55);
            var star = Icon(bundles[1]);
            Assert.True(Near(star, landed), $"a landed star {landed}, the art's {star}");
            Assert.False(Near(star, emptied), $"the last reel's bottom cell is still on its way down: {emptied}");
        }
        finally
        {
            // The bundles are unloaded even when an assertion fails, and while the host still
            // exists, since it is disposed only at the end of the method.
            foreach (var bundle in bundles)
            {
                bundle.Unload(true);
            }
        }
    }

    /// <summary>The colour at the middle of the star sprite the cells show.</summary>
    private static Color32 Icon(AssetBundle skeletons)
    {
        // The rectangle's centre is used because the sprite may be only a region of its texture.
        var sprite = skeletons.LoadAsset<Sprite>("wild_star")!;
        var texture = sprite.texture;
        return texture.GetPixel32((int)sprite.rect.center.x, (int)sprite.rect.center.y);
    }

    /// <summary>
    /// Artwork colours may differ by up to 24 of 255 in each channel; alpha is not compared.
    /// </summary>
    private static bool Near(Color32 expected, Color32 actual) =>
        Math.Abs(expected.r - actual.r) <= 24 && Math.Abs(expected.g - actual.g) <= 24 && Math.Abs(expected.b - actual.b) <= 24;

    /// <summary>A rectangle of the given size anchored at its parent's bottom-left corner, its origin there too.</summary>
    private static GameObject Corner(GameObject go, Transform? parent, float width, float height)
    {
        // A null parent leaves the object at the root, as the templates need.
        var rect = (RectTransform)go.transform;
        if (parent is not null)
        {
            rect.SetParent(parent, false);
        }

        // With anchors and pivot at zero, positions count from the parent's bottom-left corner,
        // which lets Pixel add plain offsets.
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.zero;
        rect.sizeDelta = new Vector2(width, height);
        return go;
    }

    /// <summary>The pixel at the face centre of reel <paramref name="reel"/>'s cell whose bottom is <paramref name="bottom"/> above the reels' origin.</summary>
    private static Color32 Pixel(Texture2D shot, int reel, float bottom) =>
        shot.GetPixel32(20 + (120 * reel) + 45, (int)(20 + bottom + 35));

    /// <summary>
    /// Flat colours get the tighter tolerance of 8. This overload is chosen when the expected value
    /// is a Color, whose channels run from 0 to 1 and are scaled to 255 first.
    /// </summary>
    private static bool Near(Color expected, Color32 actual) =>
        Math.Abs((int)(expected.r * 255) - actual.r) <= 8 && Math.Abs((int)(expected.g * 255) - actual.g) <= 8 && Math.Abs((int)(expected.b * 255) - actual.b) <= 8;
}
