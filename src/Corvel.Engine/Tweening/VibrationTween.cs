namespace Corvel.Engine.Tweening;

/// <summary>
/// A value that swings around where it was and comes back to it exactly: a punch (a damped swing
/// along one direction) or a shake (random offsets, fading out).
/// </summary>
public sealed class VibrationTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _strength;
    private readonly bool _shake;
    private Vector3 _base;
    private Vector3[]? _offsets;

    internal VibrationTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato, float elasticity, bool shake)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _strength = strength;
        _shake = shake;
        this.duration = Math.Max(0f, duration);
        this.vibrato = Math.Clamp(vibrato, 1, 1000);
        this.elasticity = Math.Clamp(elasticity, 0f, 1f);
        SetEase(Easing.Linear, EaseFunctions.DefaultOvershoot);
    }

    /// <summary>Swings (punch) or random offsets (shake) over the duration.</summary>
    public int vibrato { get; }

    /// <summary>For a punch, how far the swing goes back past the rest position (0 … 1).</summary>
    public float elasticity { get; }

    internal override void Startup()
    {
        _base = _getter();
        if (!_shake)
        {
            return;
        }

        // The shake's offsets are drawn once, from the engine's generator, so a seed replays them.
        _offsets = new Vector3[vibrato + 1];
        for (var i = 1; i < vibrato; i++)
        {
            var r = Random.insideUnitSphere;
            _offsets[i] = new Vector3(r.x * _strength.x, r.y * _strength.y, r.z * _strength.z);
        }
    }

    internal override void Render(float eased, int increments)
    {
        var t = Math.Clamp(eased, 0f, 1f);
        var fade = 1f - t;
        Vector3 offset;
        if (_offsets is { } offsets)
        {
            var at = t * vibrato;
            var i = Math.Min((int)at, vibrato - 1);
            offset = Vector3.LerpUnclamped(offsets[i], offsets[i + 1], at - i) * fade;
        }
        else
        {
            var swing = MathF.Sin(MathF.PI * vibrato * t);
            offset = _strength * (swing * fade * (swing < 0f ? elasticity : 1f));
        }

        _setter(_base + offset);
    }
}
