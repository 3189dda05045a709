using Corvel.Engine;
using Corvel.Engine.Tweening;

namespace Corvel;

/// <summary>
/// Straight flights of its own object eased by a keyframed curve; disabling (or destroying) the object
/// stops the newest flight without its completion.
/// </summary>
public class FlyToolAnimationCurve : MonoBehaviour
{
    public AnimationCurve curve = new();

    private Tween? tween;

    public void FlyPos(Vector3 startPos, Vector3 tarPos, float time, Action? oncomplate = null) =>
        tween = StraightFlight.Pos(transform, startPos, tarPos, time, Ease, oncomplate);

    public void FlyLocalPos(Vector3 startPos, Vector3 tarPos, float time, Action? oncomplate = null) =>
        tween = StraightFlight.LocalPos(transform, startPos, tarPos, time, Ease, oncomplate);

    public void FlyTF(Transform start, Transform tar, float time, Action? oncomplate = null) =>
        tween = StraightFlight.TF(transform, start, tar, time, Ease, oncomplate);

    public void FlyTFRandom(Transform start, Transform tar, float time, Action? oncomplate = null) =>
        tween = StraightFlight.TFRandom(transform, start, tar, time, Ease, oncomplate);

    private FlightEase Ease => new(Easing.Linear, curve);

    protected override void OnDisable()
    {
        tween?.Kill();
        tween = null;
    }
}
