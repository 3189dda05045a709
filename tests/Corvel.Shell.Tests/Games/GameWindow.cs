using Corvel.Engine;
using Corvel.Engine.Hosting;
using Corvel.Engine.Raylib;

namespace Corvel.Shell.Tests.Games;

/// <summary>
/// A real window of a given size on temporary folders, run in frames of virtual length; its screenshots are
/// also kept under "pictures/" beside the test assembly, so a person can look at what was drawn.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const double FrameSeconds = 1.0 / 60;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvel-game-window-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log;

    public GameWindow(int width, int height)
    {
        Debug.ConsoleEnabled = false;
        _log = new LogCapture();
        Host = new RaylibHost(
            new HostOptions
            {
                Paths = TestHost.Below(_root),
                ScreenWidth = width,
                ScreenHeight = height,
            },
            new WindowOptions { Audio = false, VSync = false, Resizable = false });
    }

    public RaylibHost Host { get; }

    public IEnumerable<string> Errors => _log.Errors;

    /// <summary>Runs frames until <paramref name="seconds"/> of virtual time have passed.</summary>
    public void Run(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += FrameSeconds)
        {
            Host.Frame(FrameSeconds);
        }
    }

    /// <summary>Saves the window's image as pictures/<paramref name="name"/>.png and returns it.</summary>
    public Texture2D Screenshot(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "pictures");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name + ".png");
        Host.SaveScreenshot(path);
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(path)), "the screenshot is not a readable PNG");
        return image;
    }

    public void Dispose()
    {
        Host.Dispose();
        _log.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Reading a screenshot in window coordinates (x right, y down from the top-left).</summary>
internal static class Screenshots
{
    public static Color32 At(this Texture2D shot, int x, int yFromTop) => shot.GetPixel32(x, shot.height - 1 - yFromTop);

    /// <summary>How many pixels of the picture <paramref name="match"/> accepts.</summary>
    public static int Count(this Texture2D shot, Func<Color32, bool> match) => shot.GetPixels32().Count(match);
}
