namespace Corvel.Engine;

/// <summary>Collects samples from a streaming decoder, refusing more than <see cref="AudioLimits.MaxSamples"/>.</summary>
internal sealed class SampleBuffer
{
    private float[] _samples;
    private int _count;

    public SampleBuffer(long expected)
    {
        _samples = new float[Math.Clamp(expected, 4096, AudioLimits.MaxSamples)];
    }

    /// <summary>A span to decode the next samples into (at most <paramref name="max"/>).</summary>
    public Span<float> NextBlock(int max)
    {
        if (_count + max > _samples.Length)
        {
            if (_count >= AudioLimits.MaxSamples)
            {
                throw new AudioDecodeException($"the sound holds more than the limit of {AudioLimits.MaxSamples} samples");
            }

            Array.Resize(ref _samples, (int)Math.Min((long)Math.Max(_samples.Length * 2, _count + max), AudioLimits.MaxSamples));
        }

        return _samples.AsSpan(_count, Math.Min(max, _samples.Length - _count));
    }

    public void Advance(int count) => _count += count;

    /// <summary>The collected samples, cut to whole frames of <paramref name="channels"/>.</summary>
    public float[] ToArray(int channels) => _samples.AsSpan(0, _count - (_count % channels)).ToArray();
}
