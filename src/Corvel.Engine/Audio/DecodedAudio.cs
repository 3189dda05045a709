namespace Corvel.Engine;

/// <summary>Decoded sound: interleaved float samples in -1..1, <see cref="Frames"/> samples per channel.</summary>
internal readonly record struct DecodedAudio(float[] Samples, int Channels, int Frequency)
{
    public int Frames => Samples.Length / Channels;
}
