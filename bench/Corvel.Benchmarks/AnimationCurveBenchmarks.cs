using BenchmarkDotNet.Attributes;
using Corvel.Engine;

namespace Corvel.Benchmarks;

/// <summary>
/// Curve evaluation against key count. Many components evaluate curves every frame, so the cost
/// should grow only with the logarithm of the key count and nothing should be allocated.
/// </summary>
[MemoryDiagnoser]
public class AnimationCurveBenchmarks
{
    private const int Samples = 1024;
    private readonly float[] _times = new float[Samples];
    private AnimationCurve _twoKeys = null!;
    private AnimationCurve _sixtyFourKeys = null!;
    private AnimationCurve _thousandKeys = null!;

    [GlobalSetup]
    public void Setup()
    {
        _twoKeys = AnimationCurve.EaseInOut(0f, 0f, 10f, 1f);
        _sixtyFourKeys = Zigzag(64);
        _thousandKeys = Zigzag(1000);
        var random = new System.Random(7);
        for (int i = 0; i < Samples; i++) _times[i] = (float)random.NextDouble() * 10f;
    }

    [Benchmark(Baseline = true)]
    public float TwoKeys() => Sweep(_twoKeys);

    [Benchmark]
    public float SixtyFourKeys() => Sweep(_sixtyFourKeys);

    [Benchmark]
    public float ThousandKeys() => Sweep(_thousandKeys);

    private float Sweep(AnimationCurve curve)
    {
        float sum = 0f;
        foreach (float time in _times) sum += curve.Evaluate(time);
        return sum;
    }

    private static AnimationCurve Zigzag(int count)
    {
        var curve = new AnimationCurve();
        for (int i = 0; i < count; i++) curve.AddKey(new Keyframe(i * 10f / (count - 1), i % 2, 0.5f, -0.5f));
        return curve;
    }
}
