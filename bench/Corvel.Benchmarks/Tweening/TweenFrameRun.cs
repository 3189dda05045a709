using System.Diagnostics;
using Corvel.Engine;
using Corvel.Engine.Hosting;
using Corvel.Engine.Tweening;

namespace Corvel.Benchmarks.Tweening;

/// <summary>
/// "measured tweens": engine frames with 10,000 running position tweens against engine frames whose
/// one behaviour lerps the same 10,000 transforms by hand (the baseline), so both pay the same frame.
/// Prints the time per frame of each (best of several rounds), the ratio and the bytes allocated per
/// tween frame after warm-up.
/// </summary>
public sealed class TweenFrameRun : IMeasuredRun
{
    public const int Count = 10_000;
    private const int Frames = 200;
    private const int Rounds = 7;
    private const float Duration = 1_000_000f;

    public string Name => "tweens";

    public int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "corvel-bench-" + Guid.NewGuid().ToString("N"));
        Corvel.Engine.Debug.ConsoleEnabled = false;
        try
        {
            var hand = double.MaxValue;
            var tween = double.MaxValue;
            long allocated = 0;
            for (var round = 0; round < Rounds; round++)
            {
                hand = Math.Min(hand, Measure(root, false, out _));
                tween = Math.Min(tween, Measure(root, true, out var bytes));
                allocated = Math.Max(allocated, bytes);
            }

            Console.WriteLine($"{Count:N0} position tweens: hand-written loop {hand:F3} ms/frame, tweens {tween:F3} ms/frame, " +
                $"ratio {tween / hand:F2} (goal ≤ 1.5), {allocated / (double)Frames:F1} bytes allocated per tween frame (goal 0)");
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static double Measure(string root, bool tweens, out long allocatedBytes)
    {
        using var host = new HeadlessHost(new HostOptions { Paths = new EnginePaths(root + "/save", root + "/pkg", root + "/data") });
        var transforms = new Transform[Count];
        for (var i = 0; i < Count; i++)
        {
            transforms[i] = new GameObject("t" + i).transform;
        }

        if (tweens)
        {
            foreach (var t in transforms)
            {
                t.MoveTo(new Vector3(100, 50, 0), Duration).WithEase(Easing.Linear);
            }
        }
        else
        {
            new GameObject("hand").AddComponent<HandLerp>().Transforms = transforms;
        }

        for (var i = 0; i < 30; i++)
        {
            host.Frame(0.016);
        }

        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++)
        {
            host.Frame(0.016);
        }

        clock.Stop();
        allocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (!(transforms[^1].position.x > 0f))
        {
            throw new InvalidOperationException("The transforms did not move.");
        }

        return clock.Elapsed.TotalMilliseconds / Frames;
    }

    /// <summary>What a game would write without the library: one loop lerping every transform from its start.</summary>
    private sealed class HandLerp : MonoBehaviour
    {
        private Vector3[] _starts = [];
        private float _elapsed;

        public Transform[] Transforms { get; set; } = [];

        protected override void Update()
        {
            if (_starts.Length != Transforms.Length)
            {
                _starts = Transforms.Select(t => t.position).ToArray();
            }

            _elapsed += Time.deltaTime;
            var f = _elapsed / Duration;
            var end = new Vector3(100, 50, 0);
            for (var i = 0; i < Transforms.Length; i++)
            {
                Transforms[i].position = Vector3.LerpUnclamped(_starts[i], end, f);
            }
        }
    }
}
