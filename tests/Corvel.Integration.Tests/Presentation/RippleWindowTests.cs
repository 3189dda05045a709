using Corvel.Engine;
using Corvel.Engine.EventSystems;
using Corvel.Engine.Hosting;
using Corvel.Engine.Raylib;
using Corvel.Engine.UI;

namespace Corvel.Integration.Tests.Presentation;

/// <summary>The water ripple in a real window: a tap sets a ripple going over a checkerboard, which it bends and lights.</summary>
[Collection("Engine")]
public sealed class RippleWindowTests : IDisposable
{
    private const int Size = 400;
    private const int Cell = 20;
    private static readonly Color32 Light = new(240, 200, 60, 255);
    private static readonly Color32 Dark = new(20, 40, 110, 255);

    private readonly string _root = Directory.CreateTempSubdirectory("corvel-ripple-window-").FullName;
    private readonly RaylibHost? _host;

    public RippleWindowTests()
    {
        if (DisplayProbe.IsAvailable)
        {
            _host = new RaylibHost(
                new HostOptions { Paths = new EnginePaths(Path.Combine(_root, "save"), Path.Combine(_root, "package"), Path.Combine(_root, "data")), ScreenWidth = Size, ScreenHeight = Size },
                new WindowOptions { Audio = false, VSync = false, Resizable = false });
        }
    }

    public void Dispose()
    {
        ScreenEffects.Clear();
        _host?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [WindowFact]
    public void A_click_sends_a_ripple_out_from_the_tap_point_that_refracts_the_picture_under_it()
    {
        var host = _host!;
        var input = SimulatedInput.Install();
        Checkerboard();
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        var ripple = camera.gameObject.AddComponent<RippleEffect>();
        ripple.c = camera;
        var click = camera.gameObject.AddComponent<ClickEmit>();
        (click.ripple, click.x, click.y) = (ripple, 0.5f, 0.5f);
        Run(host, 3);
        var calm = Shot(host, "calm");

        // Before any tap the pass runs and shows the picture as it is.
        Assert.Equal(Light, At(calm, 5, 5));
        Assert.Equal(Dark, At(calm, 25, 5));
        Assert.Equal(Dark, At(calm, 5, 25));

        input.MoveTo(Size / 2f, Size / 2f);
        input.Press();
        input.Release();
        Run(host, 7);
        var rippled = Shot(host, "rippled");

        // 0.35 s after the tap the rings reach about 175 pixels from the centre; the corners, 280 away, are still calm.
        var inner = Changed(calm, rippled, 0, 150);
        var outer = Changed(calm, rippled, 200, 400);
        Assert.True(inner.Changed > inner.Total / 10, $"only {inner.Changed} of {inner.Total} pixels near the tap changed");
        Assert.Equal(0, outer.Changed);

        // Refraction moves the picture rather than tinting it: most changed pixels show the other colour of the board.
        var swapped = 0;
        foreach (var (x, y) in inner.Where)
        {
            var before = At(calm, x, y);
            var after = At(rippled, x, y);
            swapped += Near(before, Light) && Near(after, Dark, 60) || Near(before, Dark) && Near(after, Light, 60) ? 1 : 0;
        }

        Assert.True(swapped > inner.Changed / 4, $"{swapped} of {inner.Changed} changed pixels show the board shifted");
    }

    private static void Run(RaylibHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Frame(0.05);
        }
    }

    private Texture2D Shot(RaylibHost host, string name)
    {
        var file = Path.Combine(Environment.GetEnvironmentVariable("CORVEL_TEST_SHOTS") ?? _root, "ripple-" + name + ".png");
        host.SaveScreenshot(file);
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(file)));
        return image;
    }

    /// <summary>A full-window checkerboard of 20-pixel cells, the top-left one light.</summary>
    private static void Checkerboard()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var board = new GameObject("board", typeof(RectTransform)).AddComponent<RawImage>();
        var rect = (RectTransform)board.transform;
        rect.SetParent(canvas.transform, false);
        (rect.anchorMin, rect.anchorMax, rect.sizeDelta) = (Vector2.zero, Vector2.one, Vector2.zero);
        var pixels = new Color32[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // The classic order is bottom row first: count cells from the top.
                var top = Size - 1 - y;
                pixels[y * Size + x] = ((x / Cell) + (top / Cell)) % 2 == 0 ? Light : Dark;
            }
        }

        var texture = new Texture2D(Size, Size) { filterMode = FilterMode.Point };
        texture.SetPixels32(pixels);
        texture.Apply();
        board.texture = texture;
    }

    /// <summary>Pixels between <paramref name="from"/> and <paramref name="to"/> pixels from the window's centre, and which of them differ.</summary>
    private static (int Total, int Changed, List<(int X, int Y)> Where) Changed(Texture2D a, Texture2D b, int from, int to)
    {
        var total = 0;
        var where = new List<(int, int)>();
        for (var y = 0; y < Size; y += 2)
        {
            for (var x = 0; x < Size; x += 2)
            {
                var d = MathF.Sqrt((x - Size / 2f) * (x - Size / 2f) + (y - Size / 2f) * (y - Size / 2f));
                if (d < from || d >= to)
                {
                    continue;
                }

                total++;
                if (!Near(At(a, x, y), At(b, x, y), 6))
                {
                    where.Add((x, y));
                }
            }
        }

        return (total, where.Count, where);
    }

    private static Color32 At(Texture2D shot, int x, int yFromTop) => shot.GetPixel32(x, shot.height - 1 - yFromTop);

    private static bool Near(Color32 a, Color32 b, int tolerance = 30) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;
}
