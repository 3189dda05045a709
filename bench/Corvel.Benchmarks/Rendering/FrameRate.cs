using System.Diagnostics;

namespace Corvel.Benchmarks.Rendering;

/// <summary>Frames per second of frame actions over stretches of real time, the engine's and the baseline's in alternating rounds.</summary>
internal static class FrameRate
{
    public static double Measure(Action frame, double seconds)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            frame();
            frames++;
        }

        return frames / clock.Elapsed.TotalSeconds;
    }

    /// <summary>Warms both up, then runs <paramref name="rounds"/> pairs back to back.</summary>
    public static Comparison Compare(Action engine, Action baseline, double seconds, int rounds, Action? afterWarmUp = null)
    {
        Measure(engine, 0.5);
        Measure(baseline, 0.5);
        afterWarmUp?.Invoke();
        var e = new List<double>();
        var b = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            e.Add(Measure(engine, seconds));
            b.Add(Measure(baseline, seconds));
        }

        return new Comparison(e, b);
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>The rounds' rates; each round's pair ran back to back, so its ratio is the least touched by other load on the machine.</summary>
    public sealed record Comparison(List<double> Engine, List<double> Baseline)
    {
        public double EngineMedian => Median(Engine);

        public double BaselineMedian => Median(Baseline);

        public List<double> Ratios => Engine.Zip(Baseline, (e, b) => e / b).ToList();

        public string RatioLine(double goal)
        {
            var r = Ratios;
            return $"ratio host/raw   : {Median(r),8:F2}   median of the rounds' ratios (min {r.Min():F2}, max {r.Max():F2}; goal >= {goal:F2})";
        }
    }
}
