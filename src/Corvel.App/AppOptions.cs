using Corvel.Engine;

namespace Corvel.App;

/// <summary>The app's command line, parsed once; unknown flags and missing values are errors.</summary>
public sealed record AppOptions
{
    /// <summary>The largest window side or inset the command line accepts.</summary>
    public const int MaxPixels = 16384;

    public bool Headless { get; init; }

    public string? SaveFolder { get; init; }

    public string? PackageFolder { get; init; }

    /// <summary>Quit after this many seconds of running; none runs until the window closes.</summary>
    public double? ExitAfterSeconds { get; init; }

    /// <summary>Window host: the window's image is saved here just before exit.</summary>
    public string? ScreenshotFile { get; init; }

    public string? LogFile { get; init; }

    /// <summary>A TrueType font file for the interface's text, instead of the system's default sans font.</summary>
    public string? FontFile { get; init; }

    /// <summary>No embedded content or game server: config.bytes is used as it is.</summary>
    public bool NoDemo { get; init; }

    /// <summary>"default" boots with the standard launcher, "package" with the package-mode launcher.</summary>
    public string Launcher { get; init; } = "default";

    /// <summary>A page address handed to the package-mode launcher.</summary>
    public string? Url { get; init; }

    /// <summary>A Lua module started instead of the package's GameMain, after the same boot.</summary>
    public string? StartModule { get; init; }

    /// <summary>--dev DIR: boot straight from this content source folder and follow its changes.</summary>
    public string? DevSource { get; init; }

    /// <summary>--content DIR: the demo builds and serves this content source instead of the sample's.</summary>
    public string? ContentSource { get; init; }

    /// <summary>--verify-content: the boot's update check hashes every content file and fetches again those whose bytes differ.</summary>
    public bool VerifyContent { get; init; }

    /// <summary>--safe-area L,T,R,B: a simulated notch, pixels cut from the left, top, right and bottom of the screen's safe area.</summary>
    public RectOffset? SafeAreaInset { get; init; }

    /// <summary>--window WIDTHxHEIGHT: the window's size at start (the phone's portrait shape when not given).</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>--help or -h: print the usage and exit.</summary>
    public bool Help { get; init; }

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new AppOptionsException($"{flag} needs a value");
                }

                return args[++i];
            }

            options = flag switch
            {
                "--help" or "-h" => options with { Help = true },
                "--headless" => options with { Headless = true },
                "--no-demo" => options with { NoDemo = true },
                "--save" => options with { SaveFolder = Value() },
                "--package" => options with { PackageFolder = Value() },
                "--exit-after" => options with { ExitAfterSeconds = Seconds(flag, Value()) },
                "--screenshot" => options with { ScreenshotFile = Value() },
                "--log" => options with { LogFile = Value() },
                "--font" => options with { FontFile = Value() },
                "--launcher" => options with { Launcher = LauncherName(Value()) },
                "--url" => options with { Url = Value() },
                "--start" => options with { StartModule = Value() },
                "--dev" => options with { DevSource = Folder(flag, Value()) },
                "--content" => options with { ContentSource = Folder(flag, Value()) },
                "--verify-content" => options with { VerifyContent = true },
                "--safe-area" => options with { SafeAreaInset = Insets(flag, Value()) },
                "--window" => options with { WindowSize = Size(flag, Value()) },
                _ => throw new AppOptionsException($"unknown option {flag}"),
            };
        }

        if (options.DevSource is not null && (options.ContentSource is not null || options.Launcher != "default" || options.PackageFolder is not null))
        {
            throw new AppOptionsException("--dev runs a source folder by itself: it goes without --content, --package and --launcher package");
        }

        return options;
    }

    private static double Seconds(string flag, string text)
    {
        if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
            || seconds < 0 || double.IsNaN(seconds) || double.IsInfinity(seconds))
        {
            throw new AppOptionsException($"{flag} needs a number of seconds, not \"{text}\"");
        }

        return seconds;
    }

    /// <summary>Four whole, non-negative pixel counts "L,T,R,B".</summary>
    private static RectOffset Insets(string flag, string text)
    {
        var parts = text.Split(',');
        var values = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i].Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out values[i])
                || values[i] > MaxPixels)
            {
                values = [];
                break;
            }
        }

        return values.Length == 4
            ? new RectOffset(left: values[0], right: values[2], top: values[1], bottom: values[3])
            : throw new AppOptionsException($"{flag} needs four whole pixel counts from 0 to {MaxPixels}, left,top,right,bottom (e.g. 132,0,0,0), not \"{text}\"");
    }

    private static (int Width, int Height) Size(string flag, string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var height)
            && width is > 0 and <= MaxPixels && height is > 0 and <= MaxPixels)
        {
            return (width, height);
        }

        throw new AppOptionsException($"{flag} needs a size WIDTHxHEIGHT in pixels from 1 to {MaxPixels} (e.g. 1200x540), not \"{text}\"");
    }

    private static string Folder(string flag, string path) => Directory.Exists(path)
        ? path
        : throw new AppOptionsException($"{flag}: the content source folder \"{path}\" does not exist");

    private static string LauncherName(string text) => text is "default" or "package"
        ? text
        : throw new AppOptionsException($"--launcher is \"default\" or \"package\", not \"{text}\"");
}
