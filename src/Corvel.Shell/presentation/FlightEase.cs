using Corvel.Engine;
using Corvel.Engine.Tweening;

namespace Corvel;

/// <summary>How a flight eases: one of the library's ease kinds, or a keyframed curve when one is given.</summary>
internal readonly record struct FlightEase(Easing Kind, AnimationCurve? Curve = null)
{
    public static implicit operator FlightEase(Easing kind) => new(kind);

    public T On<T>(T tween)
        where T : Tween => Curve is null ? tween.WithEase(Kind) : tween.WithEase(Curve);
}
