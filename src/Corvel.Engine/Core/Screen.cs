namespace Corvel.Engine;

/// <summary>
/// The window or virtual screen: size in pixels, orientation, sleep and safe area. A desktop has no
/// device to turn, so a change of orientation that the screen's shape does not match turns the screen
/// itself: width and height swap at once and the host resizes its window to match.
/// </summary>
public static class Screen
{
    private static Rect? _safeArea;
    private static ScreenOrientation _orientation = ScreenOrientation.Portrait;
    private static bool _toPortrait = true;
    private static bool _toPortraitUpsideDown = true;
    private static bool _toLandscapeLeft = true;
    private static bool _toLandscapeRight = true;

    public static int width { get; private set; } = 1280;

    public static int height { get; private set; } = 720;

    /// <summary>Dots per inch of the display: the window host reads the monitor's; 96 without one.</summary>
    public static float dpi { get; internal set; } = 96f;

    /// <summary>A fixed orientation turns a screen of the other shape; <see cref="ScreenOrientation.AutoRotation"/> turns it only when its shape is not allowed.</summary>
    public static ScreenOrientation orientation
    {
        get => _orientation;
        set
        {
            _orientation = value;
            FollowOrientation();
        }
    }

    public static bool autorotateToPortrait
    {
        get => _toPortrait;
        set
        {
            _toPortrait = value;
            FollowOrientation();
        }
    }

    public static bool autorotateToPortraitUpsideDown
    {
        get => _toPortraitUpsideDown;
        set
        {
            _toPortraitUpsideDown = value;
            FollowOrientation();
        }
    }

    public static bool autorotateToLandscapeLeft
    {
        get => _toLandscapeLeft;
        set
        {
            _toLandscapeLeft = value;
            FollowOrientation();
        }
    }

    public static bool autorotateToLandscapeRight
    {
        get => _toLandscapeRight;
        set
        {
            _toLandscapeRight = value;
            FollowOrientation();
        }
    }

    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    public static bool fullScreen { get; set; }

    /// <summary>
    /// The area not covered by notches or bars, in pixels with y up from the bottom: the rectangle set here,
    /// else the screen less <see cref="safeAreaInset"/>, else the whole screen.
    /// </summary>
    public static Rect safeArea
    {
        get => _safeArea ?? Inset(safeAreaInset);
        set => _safeArea = value;
    }

    /// <summary>A simulated notch: pixels cut from each side of whatever shape the screen has (the host sets it from its options).</summary>
    public static RectOffset? safeAreaInset { get; set; }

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

    internal static void Reset(int w, int h, RectOffset? inset)
    {
        SetSize(w, h);
        dpi = 96f;
        _safeArea = null;
        safeAreaInset = inset;
        _orientation = ScreenOrientation.Portrait;
        _toPortrait = _toPortraitUpsideDown = _toLandscapeLeft = _toLandscapeRight = true;
        sleepTimeout = SleepTimeout.SystemSetting;
        fullScreen = false;
    }

    private static Rect Inset(RectOffset? inset)
    {
        if (inset is null)
        {
            return new Rect(0, 0, width, height);
        }

        var left = Math.Clamp(inset.left, 0, width);
        var bottom = Math.Clamp(inset.bottom, 0, height);
        return new Rect(left, bottom, Math.Max(0, width - left - Math.Max(0, inset.right)), Math.Max(0, height - bottom - Math.Max(0, inset.top)));
    }

    private static void FollowOrientation()
    {
        if (width == height)
        {
            return;
        }

        var landscape = width > height;
        bool? wanted = _orientation switch
        {
            ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight => true,
            ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown => false,
            ScreenOrientation.AutoRotation when !Allowed(landscape) && Allowed(!landscape) => !landscape,
            _ => null,
        };
        if (wanted is { } turned && turned != landscape)
        {
            // The new size counts at once, so a second change in the same frame sees the turned screen.
            var (w, h) = (height, width);
            SetSize(w, h);
            ResolutionRequested?.Invoke(w, h, fullScreen);
        }
    }

    private static bool Allowed(bool landscape) =>
        landscape ? _toLandscapeLeft || _toLandscapeRight : _toPortrait || _toPortraitUpsideDown;
}
