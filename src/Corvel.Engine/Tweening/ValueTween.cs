namespace Corvel.Engine.Tweening;

/// <summary>A tween of one value from its start (read when the tween begins) to an end value, through a getter and a setter.</summary>
public abstract class ValueTween : Tween
{
    internal ValueTween()
    {
    }

    /// <summary>True when the end value is read as a change from the start value.</summary>
    public bool isRelative { get; internal set; }

    /// <summary>True when the duration given was a speed (units per second); the duration is then fixed as the tween begins.</summary>
    public bool isSpeedBased { get; internal set; }
}

/// <summary>A value tween of <typeparamref name="T"/>.</summary>
public abstract class ValueTween<T> : ValueTween
{
    internal ValueTween()
    {
    }

    /// <summary>The start value (read from the getter when the tween begins, unless given with <see cref="StartAt"/>).</summary>
    public abstract T startValue { get; }

    public abstract T endValue { get; }

    /// <summary>Starts from <paramref name="value"/> instead of the getter's value.</summary>
    public abstract ValueTween<T> StartAt(T value);
}

internal sealed class MathTween<T, TMath, TAccess> : ValueTween<T>
    where TMath : struct, ITweenMath<T>
    where TAccess : struct, ITweenAccess<T>
{
    private readonly TAccess _access;
    private readonly T _endGiven;
    private T _startGiven = default!;
    private bool _hasStart;
    private T _start = default!;
    private T _end = default!;
    private T _change = default!;

    public MathTween(TAccess access, T end, float duration)
    {
        _access = access;
        _endGiven = end;
        this.duration = Math.Max(0f, duration);
    }

    public override T startValue => hasStarted ? _start : _hasStart ? _startGiven : _access.Get();

    public override T endValue => hasStarted ? _end : _endGiven;

    public override ValueTween<T> StartAt(T value)
    {
        _startGiven = value;
        _hasStart = true;
        return this;
    }

    internal override void Startup()
    {
        _start = _hasStart ? _startGiven : _access.Get();
        _end = isRelative ? TMath.Add(_start, _endGiven) : _endGiven;
        _change = TMath.Change(_start, _end);
        if (isSpeedBased)
        {
            // The duration field held the speed until now.
            duration = duration > 0f ? TMath.Distance(_start, _end) / duration : 0f;
        }
    }

    // The frame's hot path: one call from the timeline to the write, no loop or ease kind left undecided at run time but the switch.
    internal override void Apply(int loop, float local)
    {
        var f = duration > 0f ? local / duration : 1f;
        if (loopKind == LoopKind.Restart)
        {
            _access.Set(TMath.Lerp(_start, _end, Ease(f)));
            return;
        }

        base.Apply(loop, local);
    }

    internal override void Render(float eased, int increments)
    {
        if (increments == 0)
        {
            _access.Set(TMath.Lerp(_start, _end, eased));
            return;
        }

        var from = TMath.Add(_start, TMath.Repeat(_change, increments));
        _access.Set(TMath.Lerp(from, TMath.Add(from, _change), eased));
    }
}
