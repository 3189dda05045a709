namespace Corvel.Engine;

/// <summary>The window or virtual screen: size in pixels, orientation flags, sleep and safe area.</summary>
public static class Screen
{
    private static Rect? _safeArea;

    public static int width { get; private set; } = 1280;

    public static int height { get; private set; } = 720;

    /// <summary>Dots per inch of the display: the window host reads the monitor's; 96 without one.</summary>
    public static float dpi { get; internal set; } = 96f;

    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.Portrait;

    public static bool autorotateToPortrait { get; set; } = true;

    public static bool autorotateToPortraitUpsideDown { get; set; } = true;

    public static bool autorotateToLandscapeLeft { get; set; } = true;

    public static bool autorotateToLandscapeRight { get; set; } = true;

    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    public static bool fullScreen { get; set; }

    /// <summary>The area not covered by notches or bars; the whole screen on desktop unless set.</summary>
    public static Rect safeArea
    {
        get => _safeArea ?? new Rect(0, 0, width, height);
        set => _safeArea = value;
    }

    /// <summary>Raised when the host asks for another size (the window host resizes its window).</summary>
    public static event Action<int, int, bool>? ResolutionRequested;

    public static void SetResolution(int w, int h, bool fullscreen)
    {
        fullScreen = fullscreen;
        ResolutionRequested?.Invoke(w, h, fullscreen);
    }

    /// <summary>Called by the host when the drawable area changes.</summary>
    public static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(w), "Screen sizes must be positive.");
        }

        width = w;
        height = h;
    }

    internal static void Reset(int w, int h)
    {
        SetSize(w, h);
        dpi = 96f;
        _safeArea = null;
        orientation = ScreenOrientation.Portrait;
        autorotateToPortrait = autorotateToPortraitUpsideDown = autorotateToLandscapeLeft = autorotateToLandscapeRight = true;
        sleepTimeout = SleepTimeout.SystemSetting;
        fullScreen = false;
    }
}
