using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Corvel.Engine.Raylib;

/// <summary>Sends Raylib's own warnings and errors to the engine log (its chatty info lines are dropped).</summary>
internal static class RaylibLog
{
    private static bool _installed;

    public static unsafe void Install()
    {
        if (_installed)
        {
            return;
        }

        _installed = true;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&Write);
    }

    // Raylib may log from its audio thread; the engine log is safe on any thread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Write(int level, sbyte* text, sbyte* args)
    {
        var message = "Raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        if (level >= (int)TraceLogLevel.Error)
        {
            Debug.LogError(message);
        }
        else if (level == (int)TraceLogLevel.Warning)
        {
            Debug.LogWarning(message);
        }
    }
}
