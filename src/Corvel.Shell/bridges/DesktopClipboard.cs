using System.Text;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Puts text on the desktop's clipboard: through the window host while a window runs; without one, on a
/// Wayland session, through "wl-copy" (the text is its argument, after "--", so it can never pose as an
/// option). Elsewhere the text stays in the engine's own buffer, where the app can still paste it.
/// </summary>
public static class DesktopClipboard
{
    /// <summary>The most UTF-8 bytes handed to "wl-copy": a program argument on Linux holds at most 128 KiB.</summary>
    public const int MaxToolBytes = 120 * 1024;

    /// <summary>Copies <paramref name="text"/>; whether it reached the desktop's clipboard.</summary>
    public static bool Copy(string text)
    {
        GUIUtility.systemCopyBuffer = text;
        if (GUIUtility.hasSystemClipboard)
        {
            return true;
        }

        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return false;
        }

        if (Encoding.UTF8.GetByteCount(text) > MaxToolBytes)
        {
            Debug.LogWarning("clipboard: the text is too long for wl-copy; it stays in the app");
            return false;
        }

        return DesktopOpener.Processes.Start("wl-copy", ["--", text]);
    }
}
