using System.Runtime.InteropServices;

namespace Corvel.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. Raylib's window layer crashes the process when it cannot
/// reach a display, so on Linux the host first connects to the X server itself.
/// </summary>
public static partial class DisplayProbe
{
    private static bool? _available;

    /// <summary>True when a window can be opened (checked once per process).</summary>
    public static bool IsAvailable => _available ??= Probe();

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }

        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                return false;
            }

            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
