using System.Diagnostics;

namespace Corvel.Benchmarks.Rendering;

/// <summary>Frames per second of a frame action over a stretch of real time, and the median of rounds.</summary>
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

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
