using System.Diagnostics;
using Corvel.Engine;
using Corvel.Engine.Hosting;

namespace Corvel.Benchmarks.Engine;

/// <summary>
/// A throw-away engine home for measured runs of headless frames, and the timing they share: warm-up
/// frames first (so the runtime has compiled and the pools are filled), then the time per frame and the
/// bytes the main thread allocated over the measured frames.
/// </summary>
internal sealed class HeadlessFrames : IDisposable
{
    private const int WarmUpFrames = 30;
    private const double FrameSeconds = 0.016;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvel-bench-" + Guid.NewGuid().ToString("N"));

    public HeadlessFrames() => Corvel.Engine.Debug.ConsoleEnabled = false;

    /// <summary>A host on this run's own folders.</summary>
    public HeadlessHost NewHost() =>
        new(new HostOptions { Paths = new EnginePaths(_root + "/save", _root + "/pkg", _root + "/data") });

    /// <summary>Milliseconds per frame over <paramref name="frames"/> frames after the warm-up.</summary>
    public static double Time(HeadlessHost host, int frames, out long allocatedBytes)
    {
        for (var i = 0; i < WarmUpFrames; i++)
        {
            host.Frame(FrameSeconds);
        }

        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            host.Frame(FrameSeconds);
        }

        clock.Stop();
        allocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return clock.Elapsed.TotalMilliseconds / frames;
    }

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }
}
