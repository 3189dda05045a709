using System.Runtime.InteropServices;
using Corvel;
using Corvel.Engine;
using Corvel.Engine.Hosting;
using Corvel.Engine.Raylib;

namespace Corvel.App;

/// <summary>
/// The host the app runs on, chosen from the options: a window, or the headless host paced to the
/// wall clock. Ctrl+C and SIGTERM end the frame loop, so the app still closes in order.
/// </summary>
public sealed class HostSession : IDisposable
{
    /// <summary>The app's window starts in the phone's portrait shape, small enough for common desktops.</summary>
    public const int WindowWidth = 540;

    public const int WindowHeight = 960;

    private readonly EngineHost _host;
    private readonly PosixSignalRegistration _terminate;
    private volatile bool _interrupted;

    private HostSession(EngineHost host)
    {
        _host = host;
        Console.CancelKeyPress += OnCancel;
        // A service manager's stop (SIGTERM) closes the app as a window close does: the frame loop ends and the
        // world quits in order, so the scripts' OnApplicationQuit runs.
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            _interrupted = true;
        });
        WindowIcon.Changed += OnIconChanged;
    }

    public EngineHost Host => _host;

    /// <summary>The host for <paramref name="options"/>, or null (the reason logged) when no window can be opened.</summary>
    public static HostSession? TryOpen(AppOptions options)
    {
        var hostOptions = new HostOptions
        {
            Paths = PathsFor(options),
            ScreenWidth = options.WindowSize?.Width ?? WindowWidth,
            ScreenHeight = options.WindowSize?.Height ?? WindowHeight,
            SafeAreaInset = options.SafeAreaInset,
            RealTimePacing = options.Headless,
        };
        if (options.Headless)
        {
            return new HostSession(new HeadlessHost(hostOptions));
        }

        try
        {
            return new HostSession(new RaylibHost(hostOptions, new WindowOptions { Title = Application.productName, Icon = HostIcon.Create() }));
        }
        catch (InvalidOperationException e)
        {
            Debug.LogError($"{e.Message}; use --headless to run without a window.");
            return null;
        }
    }

    /// <summary>The three folders: the command line's where given, the per-user defaults otherwise.</summary>
    public static EnginePaths PathsFor(AppOptions options)
    {
        var defaults = EnginePaths.Defaults();
        return new EnginePaths(options.SaveFolder ?? defaults.SaveFolder, options.PackageFolder ?? defaults.PackageFolder, defaults.DataFolder);
    }

    /// <summary>Runs frames until the app quits, the window closes, Ctrl+C, or <paramref name="seconds"/> of real time pass.</summary>
    public void Run(double? seconds)
    {
        switch (_host)
        {
            case RaylibHost window:
                window.Run(seconds, () => _interrupted);
                break;
            case HeadlessHost headless:
                var end = seconds ?? double.PositiveInfinity;
                while (!headless.QuitRequested && !_interrupted && headless.Now < end)
                {
                    headless.Frame(Math.Min(headless.FrameInterval, Math.Max(end - headless.Now, 0)));
                }

                break;
        }
    }

    /// <summary>Saves the window's image; false (the reason logged) when it cannot be written. A headless run has no image, which is logged.</summary>
    public bool SaveScreenshot(string path)
    {
        if (_host is not RaylibHost window)
        {
            Debug.LogWarning($"No screenshot is saved to {path}: a headless run has no window.");
            return true;
        }

        try
        {
            window.SaveScreenshot(path);
            Debug.Log($"Screenshot saved to {Path.GetFullPath(path)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The screenshot cannot be saved to {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancel;
        _terminate.Dispose();
        WindowIcon.Changed -= OnIconChanged;
        _host.Dispose();
    }

    /// <summary>The scripts switched the app icon: the window shows the packaged variant.</summary>
    private void OnIconChanged(string path)
    {
        if (_host is not RaylibHost window)
        {
            return;
        }

        var icon = new Texture2D(2, 2) { name = Path.GetFileName(path) };
        try
        {
            if (icon.LoadImage(File.ReadAllBytes(path)))
            {
                window.SetIcon(icon);
            }
            else
            {
                Debug.LogError($"The icon {path} is not a readable image; the window keeps its icon.");
            }
        }
        catch (IOException e)
        {
            Debug.LogError($"The icon {path} cannot be read: {e.Message}");
        }
        finally
        {
            Corvel.Engine.Object.DestroyImmediate(icon);
        }
    }

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        _interrupted = true;
    }
}
