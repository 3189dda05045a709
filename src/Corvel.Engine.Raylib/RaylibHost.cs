using System.Diagnostics;
using Corvel.Engine.EventSystems;
using Corvel.Engine.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Corvel.Engine.Raylib;

/// <summary>
/// Runs the engine in a desktop window in real time. Each frame it follows the window (size into
/// <see cref="Screen"/>, focus, <see cref="Application.targetFrameRate"/>), samples the mouse and
/// keyboard into <see cref="Input"/>, runs the engine frame and draws the frame's draw list, through
/// the <see cref="ScreenEffects"/> passes when there are any. One window per process at a time.
/// </summary>
public sealed class RaylibHost : EngineHost
{
    private static bool _windowOpen;
    private readonly Stopwatch _clock;
    private readonly RaylibInput _input = new();
    private readonly IPointerInput _previousInput;
    private readonly GpuTextures _textures;
    private readonly DrawListRenderer _renderer;
    private readonly CameraImage _camera = new();
    private readonly List<Material> _effects = new();
    private readonly IAudioDevice? _audio;
    private double _lastFrame;
    private int _frameRate;
    private bool _focused = true;
    private int _monitor = -1;

    public RaylibHost(HostOptions? options = null, WindowOptions? window = null)
        : this(options ?? new HostOptions(), window ?? new WindowOptions(), Stopwatch.StartNew())
    {
    }

    private RaylibHost(HostOptions options, WindowOptions window, Stopwatch clock)
        : base(CheckCanOpen(options), () => clock.Elapsed.TotalSeconds)
    {
        _windowOpen = true;
        _clock = clock;
        _textures = new GpuTextures();
        Shaders = new ShaderLibrary(_textures);
        _renderer = new DrawListRenderer(_textures, Shaders);
        _previousInput = Input.Source;
        try
        {
            OpenWindow(options, window);
            if (window.Audio)
            {
                _audio = RaylibAudioDevice.Open();
                AudioDevice.Install(_audio);
            }
        }
        catch
        {
            Dispose();
            throw;
        }

        Input.Source = _input;
        GUIUtility.SystemClipboard = (() => GetClipboardText_() ?? "", text => SetClipboardText(text));
        Screen.ResolutionRequested += OnResolutionRequested;
        SceneDrawer.Attach();
        _lastFrame = _clock.Elapsed.TotalSeconds;
    }

    /// <summary>Shader programs for materials and screen effects, by shader name.</summary>
    public ShaderLibrary Shaders { get; }

    /// <summary>True once the user asked to close the window.</summary>
    public bool CloseRequested => WindowShouldClose();

    /// <summary>The sound device in use (the silent one when the machine has no sound card or audio is off).</summary>
    public IAudioDevice Audio => AudioDevice.Current;

    internal GpuTextures Textures => _textures;

    /// <summary>Runs one frame of <paramref name="seconds"/> and shows it.</summary>
    public override void Frame(double seconds)
    {
        FollowWindow();
        _input.Sample();
        base.Frame(seconds);
        Present(null);
    }

    /// <summary>Main-thread time the last frame spent handing its draw list to the GPU driver (before presenting).</summary>
    public TimeSpan LastSubmission { get; private set; }

    /// <summary>Runs one frame of the real time passed since the previous one.</summary>
    public void RunFrame()
    {
        var now = _clock.Elapsed.TotalSeconds;
        var delta = now - _lastFrame;
        _lastFrame = now;
        Frame(delta);
    }

    /// <summary>Runs frames until the app quits, the window is closed, <paramref name="seconds"/> of real time pass or <paramref name="stop"/> says so.</summary>
    public void Run(double? seconds = null, Func<bool>? stop = null)
    {
        var end = _clock.Elapsed.TotalSeconds + (seconds ?? double.PositiveInfinity);
        while (!QuitRequested && !CloseRequested && _clock.Elapsed.TotalSeconds < end && stop?.Invoke() != true)
        {
            RunFrame();
        }
    }

    /// <summary>Saves what the window shows (the last frame's draws and effects) as a PNG file, written atomically.</summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        byte[]? png = null;
        Present(pixels => png = pixels);
        AtomicFile.WriteAllBytes(full, png!);
    }

    protected override void OnDisposed()
    {
        Screen.ResolutionRequested -= OnResolutionRequested;
        GUIUtility.SystemClipboard = null;
        if (ReferenceEquals(Input.Source, _input))
        {
            Input.Source = _previousInput;
        }

        if (_audio is not null)
        {
            AudioDevice.Reset();
            _audio.Dispose();
        }

        // Without a window these hold nothing on the GPU; the texture cache still lets go of its event.
        _textures.Dispose();
        Shaders.Dispose();
        _camera.Dispose();
        if (IsWindowReady())
        {
            CloseWindow();
        }

        _windowOpen = false;
    }

    /// <summary>Runs before the engine world starts, so a host that cannot open leaves nothing behind.</summary>
    private static HostOptions CheckCanOpen(HostOptions options)
    {
        if (!DisplayProbe.IsAvailable)
        {
            throw new InvalidOperationException("No display to open a window on (is DISPLAY set?)");
        }

        if (_windowOpen)
        {
            throw new InvalidOperationException("A window host is already running in this process.");
        }

        return options;
    }

    private static void OpenWindow(HostOptions options, WindowOptions window)
    {
        RaylibLog.Install();
        var flags = (window.Resizable ? ConfigFlags.ResizableWindow : 0) | (window.VSync ? ConfigFlags.VSyncHint : 0);
        SetConfigFlags(flags);
        InitWindow(options.ScreenWidth, options.ScreenHeight, window.Title ?? Application.productName);
        if (!IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened; the log has Raylib's reason.");
        }

        SystemInfo.SetGraphicsDevice(GraphicsDeviceName.Read() ?? "OpenGL");

        // Escape is the games' back key, not a way out of the app.
        SetExitKey(KeyboardKey.Null);
        if (window.Icon is { } icon && Object.IsAlive(icon))
        {
            PutIcon(icon);
        }

        Screen.SetSize(GetScreenWidth(), GetScreenHeight());
        Screen.dpi = MonitorDpi.Of(GetCurrentMonitor());
    }

    /// <summary>Puts <paramref name="icon"/> on the window (main thread); the desktop keeps its own copy of the pixels.</summary>
    public void SetIcon(Texture2D icon)
    {
        ArgumentNullException.ThrowIfNull(icon);
        PutIcon(icon);
    }

    private static unsafe void PutIcon(Texture2D icon)
    {
        fixed (byte* pixels = icon.PixelData)
        {
            SetWindowIcon(new Image { Data = pixels, Width = icon.width, Height = icon.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private void FollowWindow()
    {
        var width = GetScreenWidth();
        var height = GetScreenHeight();
        if (width > 0 && height > 0 && (width != Screen.width || height != Screen.height))
        {
            Screen.SetSize(width, height);
        }

        // Moved to another monitor: its own density.
        var monitor = GetCurrentMonitor();
        if (monitor != _monitor)
        {
            _monitor = monitor;
            Screen.dpi = MonitorDpi.Of(monitor);
        }

        var rate = EffectiveFrameRate;
        if (rate != _frameRate)
        {
            _frameRate = rate;
            SetTargetFPS(rate);
        }

        var focused = IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            World.SendFocus(focused);
        }
    }

    /// <summary>Draws the current draw list into the window; <paramref name="capture"/> receives the window's pixels as a PNG before they are shown.</summary>
    private void Present(Action<byte[]>? capture)
    {
        _effects.Clear();
        foreach (var effect in ScreenEffects.Active)
        {
            if (Shaders.Contains(effect.shaderName))
            {
                _effects.Add(effect);
            }
        }

        var width = GetScreenWidth();
        var height = GetScreenHeight();
        if (width <= 0 || height <= 0)
        {
            // A minimised window has no image to pass through effects.
            _effects.Clear();
        }

        BeginDrawing();
        if (_effects.Count > 0)
        {
            _camera.BeginFrame(width, height);
        }

        ClearBackground(Raylib_cs.Color.Black);
        var submitStart = Stopwatch.GetTimestamp();
        _renderer.Draw(DrawList.Current);
        LastSubmission = Stopwatch.GetElapsedTime(submitStart);
        if (_effects.Count > 0)
        {
            _camera.ApplyEffects(_effects, Shaders);
        }

        if (capture is not null)
        {
            capture(WindowPixels.ReadPng());
        }

        EndDrawing();
    }

    private void OnResolutionRequested(int width, int height, bool fullscreen)
    {
        if (fullscreen != IsWindowFullscreen())
        {
            ToggleFullscreen();
        }

        if (width > 0 && height > 0)
        {
            SetWindowSize(width, height);
        }
    }
}
