using Corvel.Engine;

namespace Corvel.App;

/// <summary>
/// The executable: reads the command line, prepares the boot, opens the host (a window, or none
/// with --headless), starts the boot and runs frames until the app quits, the window closes, Ctrl+C
/// or --exit-after; then saves the --screenshot and closes everything. Exit codes: 0 done,
/// 1 the host could not start, the screenshot could not be saved or the run failed, 2 a bad command line.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: Corvel [--headless] [--save DIR] [--package DIR] [--exit-after SECONDS] [--screenshot FILE.png]\n" +
        "              [--log FILE] [--font FILE.ttf] [--no-demo] [--launcher default|package] [--url ADDRESS]";

    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
            if (options.ScreenshotFile is { } shot && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                throw new AppOptionsException($"--screenshot writes a PNG file, so its name ends in .png (not \"{shot}\")");
            }
        }
        catch (AppOptionsException e)
        {
            Console.Error.WriteLine($"Corvel: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        if (options.LogFile is { } log && !TrySetLogFile(log))
        {
            return 2;
        }

        FontLocator.ConfiguredPath = options.FontFile;

        try
        {
            return Run(options);
        }
        catch (Exception e)
        {
            // Last stop: the reason goes to the log (and its file) rather than only to a dying console.
            Debug.LogException(e);
            return 1;
        }
        finally
        {
            Debug.SetLogFile(null);
        }
    }

    private static int Run(AppOptions options)
    {
        using var boot = AppBoot.Prepare(options);
        using var host = HostSession.TryOpen(boot.Options);
        if (host is null)
        {
            return 1;
        }

        boot.Start();
        host.Run(boot.Options.ExitAfterSeconds);
        if (boot.Options.ScreenshotFile is { } file && !host.SaveScreenshot(file))
        {
            return 1;
        }

        return 0;
    }

    private static bool TrySetLogFile(string path)
    {
        try
        {
            Debug.SetLogFile(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Corvel: the log file \"{path}\" cannot be written: {e.Message}");
            return false;
        }
    }
}
