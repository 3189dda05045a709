using System.Diagnostics;

namespace Corvel.Engine.Hosting;

/// <summary>
/// Runs frames on a virtual clock, so tests are deterministic: real time is the virtual time. With
/// <see cref="HostOptions.RealTimePacing"/> the host also waits for the wall clock, for tests
/// whose peers live in real time.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _virtual;

    public HeadlessHost(HostOptions? options = null)
        : this(options ?? new HostOptions(), new VirtualClock())
    {
    }

    private HeadlessHost(HostOptions options, VirtualClock clock)
        : base(options, () => clock.Now)
    {
        Clock = clock;
    }

    /// <summary>Virtual seconds since the host started.</summary>
    public double Now => _virtual;

    /// <summary>Frame length used by <see cref="Step"/> and <see cref="RunUntil"/>: one over the target frame rate.</summary>
    public double FrameInterval => 1.0 / EffectiveFrameRate;

    private VirtualClock Clock { get; }

    public override void Frame(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "Frames cannot go back in time.");
        }

        _virtual += seconds;
        Clock.Now = _virtual;
        if (Options.RealTimePacing)
        {
            var ahead = _virtual - _wall.Elapsed.TotalSeconds;
            if (ahead > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }

        base.Frame(seconds);
    }

    /// <summary>Runs frames of <see cref="FrameInterval"/> until <paramref name="seconds"/> have passed (the last frame may be shorter).</summary>
    public void Step(double seconds)
    {
        var end = _virtual + seconds;
        while (_virtual < end - 1e-9)
        {
            Frame(Math.Min(FrameInterval, end - _virtual));
        }
    }

    public void RunFrames(int count, double? frameSeconds = null)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(frameSeconds ?? FrameInterval);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of virtual time have passed; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        var end = _virtual + maxSeconds;
        while (!condition())
        {
            if (_virtual >= end || QuitRequested)
            {
                return condition();
            }

            Frame(FrameInterval);
        }

        return true;
    }

    private sealed class VirtualClock
    {
        public double Now;
    }
}
