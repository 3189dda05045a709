using Corvel.Benchmarks.Engine;
using Corvel.Engine;
using Corvel.Engine.Tweening;

namespace Corvel.Benchmarks.Tweening;

/// <summary>
/// "measured tweens": engine frames with 10,000 running position tweens against engine frames whose
/// one behaviour eases and lerps the same 10,000 transforms by hand (the baseline, each with its own timing), so both pay the same frame.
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
        using var run = new HeadlessFrames();
        var hand = double.MaxValue;
        var tween = double.MaxValue;
        long handBytes = 0;
        long tweenBytes = 0;
        for (var round = 0; round < Rounds; round++)
        {
            hand = Math.Min(hand, Measure(run, false, out var bytes));
            handBytes = Math.Max(handBytes, bytes);
            tween = Math.Min(tween, Measure(run, true, out bytes));
            tweenBytes = Math.Max(tweenBytes, bytes);
        }

        Console.WriteLine($"{Count:N0} position tweens: hand-written loop {hand:F3} ms/frame, tweens {tween:F3} ms/frame, " +
            $"ratio {tween / hand:F2} (goal ≤ 1.5); bytes allocated per frame: {handBytes / (double)Frames:F1} with the loop, " +
            $"{tweenBytes / (double)Frames:F1} with the tweens (goal 0)");
        return 0;
    }

    private static double Measure(HeadlessFrames run, bool tweens, out long allocatedBytes)
    {
        using var host = run.NewHost();
        var transforms = new Transform[Count];
        for (var i = 0; i < Count; i++)
        {
            transforms[i] = new GameObject("t" + i).transform;
        }

        if (tweens)
        {
            foreach (var t in transforms)
            {
                t.MoveTo(new Vector3(100, 50, 0), Duration);
            }
        }
        else
        {
            new GameObject("hand").AddComponent<HandLerp>().Transforms = transforms;
        }

        var msPerFrame = HeadlessFrames.Time(host, Frames, out allocatedBytes);
        if (!(transforms[^1].position.x > 0f))
        {
            throw new InvalidOperationException("The transforms did not move.");
        }

        return msPerFrame;
    }

    /// <summary>
    /// What a game would write without the library: each transform's own start, end, elapsed time and
    /// duration in arrays, one loop easing (out-quad, the tweens' default) and lerping them all.
    /// </summary>
    private sealed class HandLerp : MonoBehaviour
    {
        private Vector3[] _starts = [];
        private Vector3[] _ends = [];
        private float[] _elapsed = [];
        private float[] _durations = [];

        public Transform[] Transforms { get; set; } = [];

        protected override void Update()
        {
            if (_starts.Length != Transforms.Length)
            {
                _starts = Transforms.Select(t => t.position).ToArray();
                _ends = Transforms.Select(_ => new Vector3(100, 50, 0)).ToArray();
                _elapsed = new float[Transforms.Length];
                _durations = Transforms.Select(_ => Duration).ToArray();
            }

            var dt = Time.deltaTime;
            for (var i = 0; i < Transforms.Length; i++)
            {
                var elapsed = _elapsed[i] = Math.Min(_elapsed[i] + dt, _durations[i]);
                var f = elapsed / _durations[i];
                var eased = 1f - (1f - f) * (1f - f);
                Transforms[i].position = Vector3.LerpUnclamped(_starts[i], _ends[i], eased);
            }
        }
    }
}
