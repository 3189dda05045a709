namespace Corvel.Engine;

/// <summary>Bounds every decoder checks, so a hostile or broken file cannot exhaust memory.</summary>
internal static class AudioLimits
{
    public const int MaxChannels = 8;

    public const int MinFrequency = 1000;

    public const int MaxFrequency = 384000;

    /// <summary>64 Mi samples (256 MB of floats): over eleven minutes of 48 kHz stereo.</summary>
    public const int MaxSamples = 64 * 1024 * 1024;

    public static string? CheckFormat(int channels, int frequency)
    {
        if (channels < 1 || channels > MaxChannels)
        {
            return $"{channels} channels (1..{MaxChannels} are supported)";
        }

        if (frequency < MinFrequency || frequency > MaxFrequency)
        {
            return $"a sample rate of {frequency} Hz (outside {MinFrequency}..{MaxFrequency})";
        }

        return null;
    }
}
