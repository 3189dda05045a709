using Corvel.Engine;
using Corvel.Engine.Hosting;
using Corvel.Engine.Raylib;

namespace Corvel.Testing;

/// <summary>
/// A window host of a given size on fresh temporary folders, with the log captured and helpers to read the
/// window's pixels. A screenshot given a name is also kept as pictures/NAME.png beside the test assembly,
/// so a person can look at what was drawn.
/// </summary>
public sealed class WindowTestHost : IDisposable
{
    private const int OpenAttempts = 3;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvel-window-test-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log;

    public WindowTestHost(int width, int height, WindowOptions? window = null)
    {
        Directory.CreateDirectory(_root);
        Debug.ConsoleEnabled = false;
        _log = new LogCapture();
        Host = Open(
            new HostOptions
            {
                Paths = new EnginePaths(Path.Combine(_root, "save"), Path.Combine(_root, "package"), Path.Combine(_root, "data")),
                ScreenWidth = width,
                ScreenHeight = height,
            },
            window ?? new WindowOptions { Audio = false, VSync = false, Resizable = false });
    }

    public RaylibHost Host { get; }

    public string Root => _root;

    public IReadOnlyList<(LogType Type, string Text)> Log => _log.Lines;

    public IEnumerable<string> Errors => _log.Errors;

    /// <summary>Runs frames of <paramref name="frameSeconds"/> of virtual time until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, double frameSeconds = 1.0 / 60)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += frameSeconds)
        {
            Host.Frame(frameSeconds);
        }
    }

    /// <summary>Runs a few frames (layout, glyphs and uploads settle) and returns the window's image as saved to a PNG file.</summary>
    public Texture2D Screenshot(int frames = 3, string? keepAs = null)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame();
        }

        var path = keepAs is null ? Path.Combine(_root, $"shot-{Guid.NewGuid():N}.png") : Picture(keepAs);
        Host.SaveScreenshot(path);
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(path)), "the screenshot is not a readable PNG");
        return image;
    }

    /// <summary>Runs frames until the window's events have arrived (bounded generously: the X server answers late on a busy machine).</summary>
    public void RunUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the window did not receive the input");
            Host.RunFrame();
        }
    }

    /// <summary>
    /// Opens the window; the X server may refuse a connection for a moment while the whole suite
    /// opens windows, so a failed open is tried again a few times. One that never opens fails with
    /// Raylib's reasons from the log.
    /// </summary>
    private RaylibHost Open(HostOptions options, WindowOptions window)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return new RaylibHost(options, window);
            }
            catch (InvalidOperationException e) when (e.Message.StartsWith("The window could not be opened", StringComparison.Ordinal))
            {
                if (attempt == OpenAttempts)
                {
                    var reasons = string.Join(" | ", Log.Select(l => l.Text));
                    _log.Dispose();
                    throw new InvalidOperationException(e.Message + " " + reasons, e);
                }

                Thread.Sleep(TimeSpan.FromSeconds(1));
            }
        }
    }

    private static string Picture(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "pictures");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name + ".png");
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
