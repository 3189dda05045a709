using System.Runtime.InteropServices;

namespace Corvel.Engine.Raylib.Tests;

/// <summary>
/// Real pointer and key events sent to the X server through its test extension, so they reach the
/// window as a user's would (through the window system and Raylib's event polling).
/// </summary>
internal sealed partial class FakeDesktopInput : IDisposable
{
    private readonly IntPtr _display;

    /// <summary>Connects, and moves the window to the top-right corner of the screen: other test processes share the display, and their windows open centred.</summary>
    public FakeDesktopInput()
    {
        _display = XOpenDisplay(null);
        Assert.True(_display != IntPtr.Zero, "cannot connect to the X server");
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var x = Raylib_cs.Raylib.GetMonitorWidth(monitor) - Raylib_cs.Raylib.GetScreenWidth();
        Raylib_cs.Raylib.SetWindowPosition(x, 0);
        var deadline = DateTime.UtcNow.AddSeconds(3);
        while (Raylib_cs.Raylib.GetWindowPosition() != new System.Numerics.Vector2(x, 0))
        {
            Assert.True(DateTime.UtcNow < deadline, "the window did not move to the corner");
            Raylib_cs.Raylib.PollInputEvents();
        }
    }

    /// <summary>Moves the pointer to a point of the window (pixels, y down from its top-left).</summary>
    public void MoveTo(int windowX, int windowY)
    {
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        XTestFakeMotionEvent(_display, -1, (int)origin.X + windowX, (int)origin.Y + windowY, 0);
        XFlush(_display);
    }

    /// <summary>Moves to a point of the window (pixels, y down), presses and releases there, each step seen by the window.</summary>
    public void Click(WindowTestHost window, int x, int y)
    {
        MoveTo(x, y);
        window.RunUntil(() => (Vector2)Input.mousePosition == new Vector2(x, Screen.height - y));
        Button(true);
        window.RunUntil(() => Input.GetMouseButton(0));
        Button(false);
        window.RunUntil(() => !Input.GetMouseButton(0));
        window.Host.RunFrame();
    }

    public void Button(bool press)
    {
        XTestFakeButtonEvent(_display, 1, press ? 1 : 0, 0);
        XFlush(_display);
    }

    /// <summary>One notch of the wheel away from the user (X's button 4).</summary>
    public void ScrollUp()
    {
        XTestFakeButtonEvent(_display, 4, 1, 0);
        XTestFakeButtonEvent(_display, 4, 0, 0);
        XFlush(_display);
    }

    /// <summary>Presses and releases the key of an X key name ("a", "BackSpace", "Return").</summary>
    public void Key(string keyName)
    {
        var code = Code(keyName);
        FocusUnderPointer();
        XTestFakeKeyEvent(_display, code, 1, 0);
        XTestFakeKeyEvent(_display, code, 0, 0);
        XFlush(_display);
    }

    /// <summary>Holds a key down ("Shift_L", "Control_L") until <see cref="Release"/>.</summary>
    public void Hold(string keyName)
    {
        var code = Code(keyName);
        FocusUnderPointer();
        XTestFakeKeyEvent(_display, code, 1, 0);
        XFlush(_display);
    }

    public void Release(string keyName)
    {
        XTestFakeKeyEvent(_display, Code(keyName), 0, 0);
        XFlush(_display);
    }

    /// <summary>Dots per inch of the server's first monitor, as its RandR monitor list gives pixels and millimetres.</summary>
    public unsafe float MonitorDpi()
    {
        var monitors = XRRGetMonitors(_display, XDefaultRootWindow(_display), 1, out var count);
        Assert.True(monitors != null && count > 0, "the X server lists no monitors");
        try
        {
            return monitors[0].Width * 25.4f / monitors[0].MillimetresWide;
        }
        finally
        {
            XRRFreeMonitors(monitors);
        }
    }

    private byte Code(string keyName)
    {
        var code = XKeysymToKeycode(_display, XStringToKeysym(keyName));
        Assert.True(code != 0, $"no key code for {keyName}");
        return code;
    }

    /// <summary>A window that another test process opens takes the keyboard focus; give it back to whatever lies under the pointer (this window).</summary>
    private void FocusUnderPointer() => XSetInputFocus(_display, PointerRoot, RevertToPointerRoot, CurrentTime);

    public void Dispose() => XCloseDisplay(_display);

    private const nint PointerRoot = 1;
    private const int RevertToPointerRoot = 1;
    private const nuint CurrentTime = 0;

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(IntPtr display, nint focus, int revertTo, nuint time);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libXrandr.so.2")]
    private static unsafe partial RandrMonitor* XRRGetMonitors(IntPtr display, nuint window, int activeOnly, out int count);

    [LibraryImport("libXrandr.so.2")]
    private static unsafe partial void XRRFreeMonitors(RandrMonitor* monitors);

    /// <summary>XRRMonitorInfo.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RandrMonitor
    {
        public nuint Name;
        public int Primary;
        public int Automatic;
        public int OutputCount;
        public int X;
        public int Y;
        public int Width;
        public int Height;
        public int MillimetresWide;
        public int MillimetresHigh;
        public IntPtr Outputs;
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
}
