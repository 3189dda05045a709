using Corvel.Engine;
using Corvel.Engine.Hosting;
using Corvel.Engine.Raylib;
using Corvel.Engine.UI;

namespace Corvel.Integration.Tests.ScreenAdaptation;

/// <summary>The screen mask in a real window, read from the window's pixels: the portrait window turns to landscape and the bars sit where the player sees them.</summary>
[Collection("Engine")]
public sealed class ScreenMaskWindowTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("corvel-mask-window-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [WindowTheory]
    // A 5:4 window is squarer than 4:3: bars of ⌈12.5⌉ px above and below.
    [InlineData(400, 500, null, 13, 0)]
    // A 20:9 window with a 40 px notch at the left: a clipping panel on top gets 40 px bars at both sides.
    [InlineData(540, 1200, "40,0,0,0", 0, 40)]
    public void The_window_turns_to_landscape_and_the_bars_cover_what_the_panel_must_not_use(int width, int height, string? notch, int topBar, int sideBar)
    {
        var inset = notch?.Split(',').Select(int.Parse).ToArray();
        using var host = new RaylibHost(
            new HostOptions
            {
                Paths = new EnginePaths(Path.Combine(_root, "save"), Path.Combine(_root, "package"), Path.Combine(_root, "data")),
                ScreenWidth = width,
                ScreenHeight = height,
                SafeAreaInset = inset is null ? null : new RectOffset(inset[0], inset[2], inset[1], inset[3]),
            },
            new WindowOptions { Audio = false, VSync = false });
        var ui = new GameObject("UI", typeof(RectTransform));
        ui.AddComponent<Canvas>();
        // A backdrop over the whole screen, so black comes only from the bars.
        var backdrop = new GameObject("Backdrop", typeof(RectTransform));
        backdrop.transform.SetParent(ui.transform, false);
        ((RectTransform)backdrop.transform).anchorMin = Vector2.zero;
        ((RectTransform)backdrop.transform).anchorMax = Vector2.one;
        ((RectTransform)backdrop.transform).offsetMin = ((RectTransform)backdrop.transform).offsetMax = Vector2.zero;
        backdrop.AddComponent<Image>().color = Color.blue;
        var panel = new GameObject("Panel", typeof(RectTransform));
        panel.transform.SetParent(ui.transform, false);
        ((RectTransform)panel.transform).offsetMin = ((RectTransform)panel.transform).offsetMax = Vector2.zero;
        panel.AddComponent<Image>().color = Color.red;
        panel.AddComponent<SafeAreaRect>().ClipUnSafeArea = true;
        var mask = new GameObject("Mask", typeof(RectTransform));
        mask.AddComponent<Canvas>().sortingOrder = 100;
        mask.AddComponent<ScreenAdapter>();

        for (var i = 0; i < 60 && Screen.width != height; i++)
        {
            host.RunFrame();
        }

        var file = Path.Combine(_root, "mask.png");
        host.RunFrame();
        host.SaveScreenshot(file);
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(file)));
        Assert.Equal((height, width), (shot.width, shot.height));

        // Rows are counted from the top, columns from the left; a bar is black, the panel red, and a side
        // without a bar is red to its edge.
        var (w, h) = (shot.width, shot.height);
        Assert.Equal(Color.red, At(shot, w / 2, h / 2));
        Assert.Equal(topBar > 0 ? Color.black : Color.red, At(shot, w / 2, Math.Max(topBar - 2, 0)));
        Assert.Equal(topBar > 0 ? Color.black : Color.red, At(shot, w / 2, h - 1 - Math.Max(topBar - 2, 0)));
        Assert.Equal(Color.red, At(shot, w / 2, topBar + 1));
        Assert.Equal(Color.red, At(shot, w / 2, h - 2 - topBar));
        Assert.Equal(sideBar > 0 ? Color.black : Color.red, At(shot, Math.Max(sideBar - 2, 0), h / 2));
        Assert.Equal(sideBar > 0 ? Color.black : Color.red, At(shot, w - 1 - Math.Max(sideBar - 2, 0), h / 2));
        Assert.Equal(Color.red, At(shot, sideBar + 1, h / 2));
        Assert.Equal(Color.red, At(shot, w - 2 - sideBar, h / 2));
    }

    private static Color At(Texture2D shot, int x, int y)
    {
        var c = shot.GetPixel32(x, shot.height - 1 - y);
        return new Color(c.r / 255f, c.g / 255f, c.b / 255f, 1);
    }
}
