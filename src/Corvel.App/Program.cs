/*
 * Main handles what must be settled before anything is opened: the version, the options, the help
 * text, the log file and the font path. Run then owns the boot and the host for the length of the
 * session, and its result becomes the process exit code. Mistakes on the command line are reported
 * on standard error, since no log file is set at that point, while an exception out of Run is
 * logged. The order of the steps matters, because each early return leaves before the next
 * resource is taken.
 */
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
    /// <summary>
    /// Printed alone to standard error after a bad command line, and ahead of Help on standard
    /// output for --help.
    /// </summary>
    public const string Usage =
        "usage: Corvel [--headless] [--save DIR] [--package DIR] [--exit-after SECONDS] [--screenshot FILE.png]\n" +
        "              [--log FILE] [--font FILE.ttf] [--no-demo] [--launcher default|package] [--url ADDRESS]\n" +
        "              [--start MODULE] [--dev DIR | --content DIR] [--verify-content] [--window WIDTHxHEIGHT]\n" +
        "              [--safe-area L,T,R,B] [--help]";

    /// <summary>What --help prints after the usage line.</summary>
    public const string Help =
        "  --headless             no window: the headless host, paced to the wall clock\n" +
        "  --save DIR             the save folder (default: the user's data folder)\n" +
        "  --package DIR          the package folder (default: beside the executable); no demo servers\n" +
        "  --exit-after SECONDS   quit after this much real time\n" +
        "  --screenshot FILE.png  window only: save the window's image just before exit\n" +
        "  --log FILE             also write the log to this file (appended)\n" +
        "  --font FILE.ttf        the interface's font (also CORVEL_FONT)\n" +
        "  --no-demo              no embedded content or game server: use config.bytes as it is\n" +
        "  --launcher NAME        default, or package (the package-mode launcher)\n" +
        "  --url ADDRESS          the page address handed to the package-mode launcher\n" +
        "  --start MODULE         run this Lua module (its Start(param)) instead of GameMain, after the same boot\n" +
        "  --dev DIR              development mode: boot straight from the content source DIR (no servers, no\n" +
        "                         update); a changed script or asset restarts the scripts, errors show in a panel\n" +
        "  --content DIR          the demo builds and serves the content source DIR instead of samples/content\n" +
        "  --verify-content       check every content file in the save folder against its MD5; fetch the bad ones again\n" +
        "  --window WxH           the window's size at start, e.g. 1200x540 (default 540x960, a phone in portrait)\n" +
        "  --safe-area L,T,R,B    simulate a notch: pixels cut from the left, top, right and bottom of the safe\n" +
        "                         area the screen adaptation keeps the interface in, e.g. 132,0,0,0\n" +
        "  --help, -h             this text\n" +
        "The window needs a display; on a server run it under Xvfb (xvfb-run -a ...) or use --headless.\n" +
        "Exit codes: 0 done, 1 no display / screenshot not written / the run failed, 2 a bad command line.";

    public static int Main(string[] args)
    {
        Application.version = BuildVersion();
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
            // Checked inside the try so that a wrong name ends like a parse error, before the boot
            // is prepared: "shot.PNG" passes, "shot.jpg" gives the usage line and exit code 2.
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

        if (options.Help)
        {
            Console.WriteLine(Usage);
            Console.WriteLine(Help);
            return 0;
        }

        // Set before Run so that the boot's own log lines reach the file. A failure has already
        // been explained by TrySetLogFile, so it returns 2 without the usage line.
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
            // Runs after the catch block, so the exception is logged while the file is still set.
            Debug.SetLogFile(null);
        }
    }

    private static int Run(AppOptions options)
    {
        using var boot = AppBoot.Prepare(options);
        // The using declarations dispose in reverse order, the host before the boot, also when an
        // exception leaves this method. From here on the options are read from the boot, not from
        // the parameter.
        using var host = HostSession.TryOpen(boot.Options);
        // TryOpen has logged the reason. A using declaration accepts null, so only the boot is
        // disposed here.
        if (host is null)
        {
            return 1;
        }

        boot.Start();
        // Null sets no time limit.
        host.Run(boot.Options.ExitAfterSeconds);
        // Must come before the host is disposed, as the image is taken from its open window. A
        // headless run only logs a warning and counts as success, so it still exits with 0.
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

    /// <summary>The version the release was built as (its informational version without the source revision).</summary>
    public static string BuildVersion()
    {
        var informational = typeof(Program).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
        // "1.4.0+abc123" becomes "1.4.0", and a version without a plus sign is returned whole.
        // With a missing or empty attribute the current Application.version comes back, so the
        // assignment in Main changes nothing.
        return string.IsNullOrEmpty(informational) ? Application.version : informational.Split('+')[0];
    }
}
