using Corvel.Engine;
using Corvel.Engine.Tweening;

namespace Corvel;

/// <summary>
/// Straight flights of its own object with an ease kind. Only the newest flight is remembered, for
/// <see cref="CancelFly"/> and <see cref="CompleteFly"/>; disabling (or destroying) the object stops it
/// without its completion.
/// </summary>
public class FlyTool : MonoBehaviour
{
    public Easing ease = Easing.InOutCirc;

    private Tween? tween;

    public void FlyPos(Vector3 startPos, Vector3 tarPos, float time, Action? oncomplate = null) =>
        tween = StraightFlight.Pos(transform, startPos, tarPos, time, ease, oncomplate);

    public void FlyLocalPos(Vector3 startPos, Vector3 tarPos, float time, Action? oncomplate = null) =>
        tween = StraightFlight.LocalPos(transform, startPos, tarPos, time, ease, oncomplate);

    public void FlyTF(Transform start, Transform tar, float time, Action? oncomplate = null) =>
        tween = StraightFlight.TF(transform, start, tar, time, ease, oncomplate);

    public void FlyTFRandom(Transform start, Transform tar, float time, Action? oncomplate = null) =>
        tween = StraightFlight.TFRandom(transform, start, tar, time, ease, oncomplate);

    /// <summary>Stops the remembered flight where it is, without its completion.</summary>
    public void CancelFly()
    {
        tween?.Kill();
        tween = null;
    }

    /// <summary>Lands the remembered flight at once and runs its completion (nothing more for a flight that already ended).</summary>
    public void CompleteFly()
    {
        tween?.Kill(complete: true);
        tween = null;
    }

    protected override void OnDisable() => CancelFly();
}
