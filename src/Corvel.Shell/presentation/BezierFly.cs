using Corvel.Engine;
using Corvel.Engine.Tweening;

namespace Corvel;

/// <summary>
/// A curved flight of its own object along a sampled quadratic Bezier curve. A new flight stops the
/// one before without its completion; disabling (or destroying) the object stops it the same way.
/// </summary>
public class BezierFly : MonoBehaviour
{
    /// <summary>Most samples of one curve: the path's points are the only memory a flight takes.</summary>
    public const int MaxCount = 10000;

    private const int PathResolution = 10;

    public Easing ease = Easing.InOutCirc;

    private Tween? tween;

    /// <summary>
    /// Flies through <paramref name="count"/> samples of the curve from <paramref name="start"/> over
    /// <paramref name="mid"/> to <paramref name="end"/> (world positions), then <paramref name="end"/> itself,
    /// in <paramref name="timeLength"/> seconds; <paramref name="callBack"/> gets the object's transform at the end.
    /// </summary>
    public void Fly(Vector3 start, Vector3 mid, Vector3 end, int count, float timeLength, PathKind pathType, Action<Transform>? callBack = null)
    {
        Stop();
        var points = Samples(start, mid, end, count);
        var mover = transform;
        tween = Tweens.Path(() => mover.position, v => mover.position = v, points, timeLength, pathType, PathPlane.Full3D, PathResolution)
            .WithEase(ease)
            .WithTarget(this)
            .OnCompleted(() => ScriptCallback.Live(callBack)?.Invoke(mover));
    }

    /// <summary>The points of a flight: <paramref name="count"/> samples at s / count (s = 0, 1, …), then <paramref name="end"/>.</summary>
    internal static Vector3[] Samples(Vector3 start, Vector3 mid, Vector3 end, int count)
    {
        if (count > MaxCount)
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"A curved flight takes at most {MaxCount} samples; {count} were asked for.");
        }

        var points = new List<Vector3>(Math.Max(0, count) + 1);
        for (var s = 0f; s < count; s += 1f)
        {
            points.Add(BezierMath.Bezier_2(start, mid, end, s / count));
        }

        points.Add(end);
        return points.ToArray();
    }

    protected override void OnDisable() => Stop();

    private void Stop()
    {
        tween?.Kill();
        tween = null;
    }
}
