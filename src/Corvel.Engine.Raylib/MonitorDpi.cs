using static Raylib_cs.Raylib;

namespace Corvel.Engine.Raylib;

/// <summary>
/// Dots per inch of the monitor the window is on: its pixels over its physical width, or 96 times
/// the desktop's scale when the monitor reports no believable size (some virtual displays do not).
/// </summary>
internal static class MonitorDpi
{
    public static float Of(int monitor)
    {
        var millimetres = GetMonitorPhysicalWidth(monitor);
        var pixels = GetMonitorWidth(monitor);
        if (millimetres > 0 && pixels > 0)
        {
            var dpi = pixels * 25.4f / millimetres;
            if (dpi is > 20f and < 2000f)
            {
                return dpi;
            }
        }

        var scale = GetWindowScaleDPI().X;
        return 96f * (scale > 0f ? scale : 1f);
    }
}
