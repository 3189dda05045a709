using Corvel.Engine;
using Corvel.Engine.Tweening;

namespace Corvel;

/// <summary>
/// Straight flights of any object, each returning its tween: the caller stops it (before destroying the
/// object; until then a step skips writing to a destroyed one).
/// </summary>
public static class FlyToolStatic
{
    public static Tween FlyPos(Transform transform, Vector3 startPos, Vector3 tarPos, float time, Easing ease, Action? oncomplate = null) =>
        StraightFlight.Pos(transform, startPos, tarPos, time, ease, oncomplate);

    public static Tween FlyLocalPos(Transform transform, Vector3 startPos, Vector3 tarPos, float time, Easing ease, Action? oncomplate = null) =>
        StraightFlight.LocalPos(transform, startPos, tarPos, time, ease, oncomplate);

    public static Tween FlyTF(Transform transform, Transform start, Transform tar, float time, Easing ease, Action? oncomplate = null) =>
        StraightFlight.TF(transform, start, tar, time, ease, oncomplate);

    public static Tween FlyTFRandom(Transform transform, Transform start, Transform tar, float time, Easing ease, Action? oncomplate = null) =>
        StraightFlight.TFRandom(transform, start, tar, time, ease, oncomplate);
}
