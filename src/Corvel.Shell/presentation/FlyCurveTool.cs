using Corvel.Engine;
using Corvel.Engine.Tweening;

namespace Corvel;

/// <summary>
/// The lighter curve-eased flight of its own object. It keeps flying while disabled: its owner stops
/// it with <see cref="Dispose"/> (before destroying the object, or a step just skips the write).
/// </summary>
public class FlyCurveTool : MonoBehaviour
{
    // Capitalised as the scenes and scripts name it.
    public AnimationCurve Curve = new();

    private Tween? tween;

    public void FlyPos(Vector3 startPos, Vector3 tarPos, float time, Action? oncomplate = null) =>
        tween = StraightFlight.Pos(transform, startPos, tarPos, time, new FlightEase(Easing.Linear, Curve), oncomplate);

    public void FlyLocalPos(Vector3 startPos, Vector3 tarPos, float time, Action? oncomplate = null) =>
        tween = StraightFlight.LocalPos(transform, startPos, tarPos, time, new FlightEase(Easing.Linear, Curve), oncomplate);

    /// <summary>Stops the remembered flight where it is, without its completion.</summary>
    public void Dispose()
    {
        tween?.Kill();
        tween = null;
    }
}
