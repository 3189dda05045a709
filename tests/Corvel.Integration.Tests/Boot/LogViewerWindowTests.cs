using Corvel.Engine;
using Corvel.Engine.Hosting;
using Corvel.Engine.Raylib;

namespace Corvel.Integration.Tests.Boot;

/// <summary>The boot scene's log viewer in a real window, read from the window's pixels as a player sees it.</summary>
[Collection("Engine")]
public sealed class LogViewerWindowTests : IDisposable
{
    private const string Cjk = "更新完毕，再次检查热更";

    /// <summary>The top of the lowest text row of the viewer in the 540×960 window (rows are 16 pixels apart).</summary>
    private const int NewestRowTop = 938;

    private readonly string _root = Directory.CreateTempSubdirectory("corvel-log-window-").FullName;
    private readonly RaylibHost _host;
    private readonly Reporter _reporter;

    public LogViewerWindowTests()
    {
        _host = new RaylibHost(
            new HostOptions { Paths = new EnginePaths(Path.Combine(_root, "save"), Path.Combine(_root, "package"), Path.Combine(_root, "data")), ScreenWidth = 540, ScreenHeight = 960 },
            new WindowOptions { Audio = false, VSync = false, Resizable = false });
        // The viewer alone: without the launcher, no boot lines come between the test's own.
        Engine.Object.DestroyImmediate(BootScene.Build().gameObject);
        _reporter = GameObject.Find("Reporter")!.GetComponent<Reporter>()!;
        _reporter.Toggle();

        // The first drawn text loads the font, which logs which one it took: that line comes before the test's.
        _host.RunFrame();
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [WindowFact]
    public void The_newest_line_is_at_the_bottom_after_a_thousand_wrapped_lines()
    {
        for (var i = 0; i < 999; i++)
        {
            Debug.Log($"line {i}: " + string.Concat(Enumerable.Repeat("a long message that wraps over the width of the viewer ", 3)));
        }

        Debug.LogError("the newest line");
        var shot = Shot("newest");

        // The error's red on the lowest text row, just above the bottom edge of the window.
        Assert.True(Pixels(shot, NewestRowTop, 960, IsRed).Count > 30, "the newest line (red) is drawn at the bottom of the viewer");
        Assert.Equal(0, _reporter.ScrollBack);
    }

    [WindowFact]
    public void A_chinese_line_renders_as_glyphs()
    {
        Debug.LogWarning(Cjk);
        var chinese = Pixels(Shot("cjk"), NewestRowTop, 960, IsYellow);
        Debug.LogWarning(new string('?', Cjk.Length));
        var marks = Pixels(Shot("marks"), NewestRowTop, 960, IsYellow);

        // Drawn as "?" the two lines would be the same pixels (the time stamp is grey, so not counted); the
        // Chinese strokes cover more of them.
        Assert.False(chinese.SetEquals(marks), "the Chinese line is drawn exactly as question marks");
        Assert.True(chinese.Count > marks.Count, $"the Chinese line covers {chinese.Count} pixels, the same number of question marks {marks.Count}");
    }

    private Texture2D Shot(string name)
    {
        for (var i = 0; i < 3; i++)
        {
            _host.RunFrame();
        }

        var file = Path.Combine(Environment.GetEnvironmentVariable("CORVEL_TEST_SHOTS") ?? _root, "log-viewer-" + name + ".png");
        _host.SaveScreenshot(file);
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(file)));
        return image;
    }

    /// <summary>Pixels of the kind in the window rows <paramref name="top"/> to <paramref name="bottom"/> (y down from the top).</summary>
    private static HashSet<(int X, int Y)> Pixels(Texture2D shot, int top, int bottom, Func<Color32, bool> kind)
    {
        var found = new HashSet<(int, int)>();
        for (var y = top; y < bottom; y++)
        {
            for (var x = 0; x < shot.width; x++)
            {
                if (kind(shot.GetPixel32(x, shot.height - 1 - y)))
                {
                    found.Add((x, y));
                }
            }
        }

        return found;
    }

    private static bool IsRed(Color32 c) => c.r > 180 && c.g < 150 && c.b < 150;

    private static bool IsYellow(Color32 c) => c.r > 170 && c.g > 130 && c.b < 130;
}
