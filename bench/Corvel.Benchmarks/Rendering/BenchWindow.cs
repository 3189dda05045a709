using Corvel.Engine;
using Corvel.Engine.Hosting;
using Corvel.Engine.Raylib;

namespace Corvel.Benchmarks.Rendering;

/// <summary>A window host for a measured run: its own temporary folders, no vsync, no frame cap; the folders go on dispose.</summary>
internal sealed class BenchWindow : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvel-bench-" + Guid.NewGuid().ToString("N"));

    private BenchWindow(int width, int height)
    {
        Corvel.Engine.Debug.ConsoleEnabled = false;
        Host = new RaylibHost(
            new HostOptions { Paths = new EnginePaths(Path.Combine(_root, "save"), Path.Combine(_root, "package"), Path.Combine(_root, "data")), ScreenWidth = width, ScreenHeight = height },
            new WindowOptions { VSync = false, Resizable = false, Audio = false });
        Application.targetFrameRate = 100_000;
    }

    public RaylibHost Host { get; }

    /// <summary>Opens the window, or says why the run <paramref name="run"/> cannot and returns null.</summary>
    public static BenchWindow? Open(string run, int width, int height)
    {
        if (!DisplayProbe.IsAvailable)
        {
            Console.Error.WriteLine($"{run} needs a display (run it under xvfb-run).");
            return null;
        }

        return new BenchWindow(width, height);
    }

    /// <summary>The seconds per round from the run's first argument (1.5 by default).</summary>
    public static double Seconds(string[] args) =>
        args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 1.5;

    /// <summary>The texture's pixels uploaded with plain Raylib calls, for a baseline that bypasses the host.</summary>
    public static unsafe Raylib_cs.Texture2D RawTexture(Texture2D texture)
    {
        fixed (byte* pixels = texture.PixelData)
        {
            return Raylib_cs.Raylib.LoadTextureFromImage(new Raylib_cs.Image
            {
                Data = pixels, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
