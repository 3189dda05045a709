namespace Corvel.Engine.Raylib.Tests;

/// <summary>A test of the Linux sound layer (ALSA).</summary>
public sealed class AlsaFactAttribute : FactAttribute
{
    public AlsaFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "ALSA is the sound layer of Linux.";
        }
    }
}
