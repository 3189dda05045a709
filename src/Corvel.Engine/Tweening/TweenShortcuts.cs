/*
 * Starts tweens over the properties of a component and tags each with that component. A shortcut
 * hands its tween to the running world's runner through Tweens, then On sets the target that
 * KillTweens and CompleteTweens later search by. Whole-vector position and scale tweens use access
 * structs, while the others capture the component in getter and setter lambdas. Start values are
 * read when a tween begins, not when the shortcut is called. Rotation and Vibrate hold the logic
 * shared by the turns, punches and shakes.
 */
using Corvel.Engine.UI;

namespace Corvel.Engine.Tweening;

/// <summary>
/// Ready-made tweens of transforms, rectangles, graphics and canvas groups, with the component as the
/// target: <c>transform.MoveTo(new Vector3(1, 2, 0), 0.5f)</c>. A destroyed component ends its tweens.
/// Graphics change through their public colour, so the interface redraws them.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>
    /// Writes all three axes on each step, so it overrides a one-axis tween of the same position. A
    /// negative duration counts as 0, and progress is then taken as complete at once.
    /// </summary>
    public static ValueTween<Vector3> MoveTo(this Transform t, Vector3 position, float duration) =>
        On(t, Tweens.Start(new MathTween<Vector3, Vector3Math, PositionAccess>(new PositionAccess(t), position, duration)));

    /// <summary>
    /// The setter reads the position again on each step and replaces x alone, so y and z stay free
    /// for other code: MoveXTo and MoveYTo can run together on one transform.
    /// </summary>
    public static ValueTween<float> MoveXTo(this Transform t, float x, float duration) =>
        On(t, Tweens.To(() => t.position.x, v => t.position = With(t.position, 0, v), x, duration));

    public static ValueTween<float> MoveYTo(this Transform t, float y, float duration) =>
        On(t, Tweens.To(() => t.position.y, v => t.position = With(t.position, 1, v), y, duration));

    public static ValueTween<float> MoveZTo(this Transform t, float z, float duration) =>
        On(t, Tweens.To(() => t.position.z, v => t.position = With(t.position, 2, v), z, duration));

    public static ValueTween<Vector3> LocalMoveTo(this Transform t, Vector3 position, float duration) =>
        On(t, Tweens.Start(new MathTween<Vector3, Vector3Math, LocalPositionAccess>(new LocalPositionAccess(t), position, duration)));

    /// <summary>
    /// Works in the parent's space, so the transform still follows a moving parent while this axis
    /// changes.
    /// </summary>
    public static ValueTween<float> LocalMoveXTo(this Transform t, float x, float duration) =>
        On(t, Tweens.To(() => t.localPosition.x, v => t.localPosition = With(t.localPosition, 0, v), x, duration));

    public static ValueTween<float> LocalMoveYTo(this Transform t, float y, float duration) =>
        On(t, Tweens.To(() => t.localPosition.y, v => t.localPosition = With(t.localPosition, 1, v), y, duration));

    public static ValueTween<float> LocalMoveZTo(this Transform t, float z, float duration) =>
        On(t, Tweens.To(() => t.localPosition.z, v => t.localPosition = With(t.localPosition, 2, v), z, duration));

    /// <summary>Turns the world rotation to the Euler angles <paramref name="angles"/>, the way <paramref name="kind"/> says.</summary>
    public static ValueTween RotateTo(this Transform t, Vector3 angles, float duration, RotationKind kind = RotationKind.Shortest) =>
        Rotation(t, angles, duration, kind, false);

    public static ValueTween LocalRotateTo(this Transform t, Vector3 angles, float duration, RotationKind kind = RotationKind.Shortest) =>
        Rotation(t, angles, duration, kind, true);

    public static ValueTween<Vector3> ScaleTo(this Transform t, Vector3 scale, float duration) =>
        On(t, Tweens.Start(new MathTween<Vector3, Vector3Math, ScaleAccess>(new ScaleAccess(t), scale, duration)));

    public static ValueTween<Vector3> ScaleTo(this Transform t, float scale, float duration) => ScaleTo(t, new Vector3(scale, scale, scale), duration);

    /// <summary>Knocks the local position by <paramref name="punch"/> and swings it back to rest.</summary>
    public static VibrationTween PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Vibrate(t, () => t.localPosition, v => t.localPosition = v, punch, duration, vibrato, elasticity, false);

    /// <summary>
    /// The swing is added to the scale read at the start, not multiplied. With scale 1, punch 0.2
    /// and vibrato 10 under the default linear ease, it reaches 1 + 0.2 × 0.95 = 1.19 at 5% of the
    /// time and 1 − 0.2 × 0.85 = 0.83 at 15%. Elasticity 0 removes the swings below rest.
    /// </summary>
    public static VibrationTween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Vibrate(t, () => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity, false);

    /// <summary>Knocks the local Euler angles by <paramref name="punch"/> degrees and swings them back.</summary>
    public static VibrationTween PunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Vibrate(t, () => t.localEulerAngles, v => t.localEulerAngles = v, punch, duration, vibrato, elasticity, false);

    /// <summary>Shakes the local position by up to <paramref name="strength"/> per axis, fading out to rest.</summary>
    public static VibrationTween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10) =>
        Vibrate(t, () => t.localPosition, v => t.localPosition = v, strength, duration, vibrato, 1f, true);

    /// <summary>
    /// Vibrato 10 gives ten segments between offsets, with zero at both ends and random values at
    /// the nine points between. Vibrato 1 leaves only the two zero ends, so nothing moves.
    /// </summary>
    public static VibrationTween ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10) =>
        Vibrate(t, () => t.localScale, v => t.localScale = v, strength, duration, vibrato, 1f, true);

    /// <summary>
    /// Strength is in degrees per axis, added to the Euler angles read once at the start.
    /// </summary>
    public static VibrationTween ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10) =>
        Vibrate(t, () => t.localEulerAngles, v => t.localEulerAngles = v, strength, duration, vibrato, 1f, true);

    /// <summary>Moves the world position through <paramref name="waypoints"/> (see <see cref="PathTween"/>).</summary>
    public static PathTween FollowPath(this Transform t, Vector3[] waypoints, float duration, PathKind kind = PathKind.Linear,
        PathPlane plane = PathPlane.Full3D, int resolution = 10) =>
        On(t, Tweens.Path(() => t.position, v => t.position = v, waypoints, duration, kind, plane, resolution));

    /// <summary>
    /// Waypoints are in the parent's space, because the path reads and writes localPosition.
    /// </summary>
    public static PathTween LocalFollowPath(this Transform t, Vector3[] waypoints, float duration, PathKind kind = PathKind.Linear,
        PathPlane plane = PathPlane.Full3D, int resolution = 10) =>
        On(t, Tweens.Path(() => t.localPosition, v => t.localPosition = v, waypoints, duration, kind, plane, resolution));

    /// <summary>Turns the transform to face along the path it follows.</summary>
    public static PathTween FaceAlongPath(this PathTween tween, Transform t) => tween.FaceAlongPath(q => t.rotation = q);

    public static ValueTween<Vector2> AnchorPosTo(this RectTransform t, Vector2 position, float duration) =>
        On(t, Tweens.To(() => t.anchoredPosition, v => t.anchoredPosition = v, position, duration));

    public static ValueTween<Vector2> SizeDeltaTo(this RectTransform t, Vector2 size, float duration) =>
        On(t, Tweens.To(() => t.sizeDelta, v => t.sizeDelta = v, size, duration));

    /// <summary>
    /// Writes alpha along with the colour, so it competes with a FadeTo running on the same
    /// graphic.
    /// </summary>
    public static ValueTween<Color> ColorTo(this Graphic g, Color color, float duration) =>
        On(g, Tweens.To(() => g.color, v => g.color = v, color, duration));

    /// <summary>Fades the graphic's alpha, leaving its colour.</summary>
    public static ValueTween<float> FadeTo(this Graphic g, float alpha, float duration) =>
        On(g, Tweens.To(() => g.color.a, a => g.color = new Color(g.color.r, g.color.g, g.color.b, a), alpha, duration));

    /// <summary>
    /// Changes the group's own alpha and leaves the colours of its graphics as they are.
    /// </summary>
    public static ValueTween<float> FadeTo(this CanvasGroup g, float alpha, float duration) =>
        On(g, Tweens.To(() => g.alpha, a => g.alpha = a, alpha, duration));

    /// <summary>Kills every tween whose target or id is this object; the number killed.</summary>
    public static int KillTweens(this Object target, bool complete = false) => Tweens.KillOf(target, complete);

    /// <summary>
    /// Matches by target or id, as KillTweens does, and throws on a null target.
    /// </summary>
    public static int CompleteTweens(this Object target) => Tweens.CompleteOf(target);

    /// <summary>
    /// Returns the non-generic ValueTween because the cases tween different types: Vector3 angles
    /// or a Quaternion.
    /// </summary>
    private static ValueTween Rotation(Transform t, Vector3 angles, float duration, RotationKind kind, bool local)
    {
        switch (kind)
        {
            // Interpolates the angles as plain numbers from those read at the start, so whole
            // turns survive: y from 0 to 720 passes 360 halfway and makes two turns.
            case RotationKind.Beyond360:
                return local
                    ? On(t, Tweens.To(() => t.localEulerAngles, v => t.localEulerAngles = v, angles, duration))
                    : On(t, Tweens.To(() => t.eulerAngles, v => t.eulerAngles = v, angles, duration));
            case RotationKind.AddLocal:
            case RotationKind.AddWorld:
            {
                // The getter runs once, as the tween begins: it takes the start rotation and the angles grow from zero.
                var start = Quaternion.identity;
                var world = kind == RotationKind.AddWorld;
                return On(t, Tweens.To(
                    () =>
                    {
                        // Taken here rather than when the shortcut is called, so a delayed tween
                        // adds to the rotation in force as it begins.
                        start = local ? t.localRotation : t.rotation;
                        return Vector3.zero;
                    },
                    v =>
                    {
                        // Order decides the axes: the added turn in front acts about the world's
                        // axes, or the parent's when local is set, and behind it acts about the
                        // transform's own. Each step builds from the stored start, so rounding
                        // does not pile up.
                        var r = world ? Quaternion.Euler(v) * start : start * Quaternion.Euler(v);
                        if (local)
                        {
                            t.localRotation = r;
                        }
                        else
                        {
                            t.rotation = r;
                        }
                    },
                    angles,
                    duration));
            }

            // Shortest lands here. The goal is an orientation, so whole turns are lost: 360
            // degrees equals 0 and 450 equals 90.
            default:
                var end = Quaternion.Euler(angles);
                return local
                    ? On(t, Tweens.To(() => t.localRotation, q => t.localRotation = q, end, duration))
                    : On(t, Tweens.To(() => t.rotation, q => t.rotation = q, end, duration));
        }
    }

    /// <summary>
    /// The tween reads its rest value once and writes rest plus offset on each step, replacing
    /// other changes to that property meanwhile. Shakes pass elasticity 1, which only the punch
    /// formula uses.
    /// </summary>
    private static VibrationTween Vibrate(Transform t, Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato, float elasticity, bool shake) =>
        On(t, Tweens.Start(new VibrationTween(getter, setter, strength, duration, vibrato, elasticity, shake)));

    /// <summary>
    /// Returns the tween's own type, so callers can go on chaining members of PathTween or
    /// VibrationTween.
    /// </summary>
    private static T On<T>(Object target, T tween)
        where T : Tween => tween.WithTarget(target);

    /// <summary>
    /// Changes its own copy of the vector, so the caller must assign the result back. Axis is 0 for
    /// x, 1 for y and 2 for z.
    /// </summary>
    private static Vector3 With(Vector3 v, int axis, float value)
    {
        v[axis] = value;
        return v;
    }
}
