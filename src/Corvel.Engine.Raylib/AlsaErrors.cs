using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvel.Engine.Raylib;

/// <summary>
/// Keeps ALSA's own error lines off standard error: while the sound layer looks for a card it
/// prints a dozen of them on machines without one. Whether a card was found is logged by
/// <see cref="RaylibAudioDevice.Open"/>.
/// </summary>
internal static partial class AlsaErrors
{
    private static bool _silenced;

    public static unsafe void Silence()
    {
        if (_silenced || !OperatingSystem.IsLinux())
        {
            return;
        }

        _silenced = true;
        try
        {
            snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing will print.
        }
    }

    // ALSA's handler is variadic; the trailing arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static unsafe partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
