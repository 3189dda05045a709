using Corvel.Engine;
using Corvel.Engine.Tweening;

namespace Corvel;

/// <summary>
/// The one straight flight behind every member of the fly family: it puts the mover at its start,
/// eases it to an end value fixed as the flight starts and, at the end, lands it exactly on its end
/// value and calls the caller's completion. A step skips writing once the mover is gone, so a flight
/// whose object was destroyed still ends (and reports) instead of failing every frame.
/// </summary>
internal static class StraightFlight
{
    // Where the random landing of FlyTFRandom may fall, in hundredths of a world unit up and to the right of the target.
    private const float RandomReachX = 370f;
    private const float RandomReachY = 480f;

    public static ValueTween<Vector3> Pos(Transform mover, Vector3 startPos, Vector3 tarPos, float time, FlightEase ease, Action? oncomplate) =>
        Fly(mover, false, startPos, tarPos, null, time, ease, oncomplate);

    public static ValueTween<Vector3> LocalPos(Transform mover, Vector3 startPos, Vector3 tarPos, float time, FlightEase ease, Action? oncomplate) =>
        Fly(mover, true, startPos, tarPos, null, time, ease, oncomplate);

    /// <summary>Flies to where <paramref name="tar"/> is now and lands where it is when the flight ends.</summary>
    public static ValueTween<Vector3> TF(Transform mover, Transform? start, Transform? tar, float time, FlightEase ease, Action? oncomplate)
    {
        Require(start, tar, "FlyTF");
        var end = tar!.position;
        return Fly(mover, false, start!.position, end, () => Engine.Object.IsAlive(tar) ? tar.position : end, time, ease, oncomplate);
    }

    public static ValueTween<Vector3> TFRandom(Transform mover, Transform? start, Transform? tar, float time, FlightEase ease, Action? oncomplate)
    {
        Require(start, tar, "FlyTFRandom");
        var target = tar!.position;
        var r1 = Engine.Random.Range(0f, RandomReachX);
        var r2 = Engine.Random.Range(0f, RandomReachY);
        var end = new Vector3(target.x + r1 / 100f, target.y + r2 / 100f, target.z);
        return Fly(mover, false, start!.position, end, null, time, ease, oncomplate);
    }

    private static ValueTween<Vector3> Fly(Transform mover, bool local, Vector3 from, Vector3 to, Func<Vector3>? landing, float time, FlightEase ease,
        Action? oncomplate)
    {
        ArgumentNullException.ThrowIfNull(mover);
        Place(mover, local, from);
        var tween = Tweens.To(() => from, v => Place(mover, local, v), to, time);
        tween.StartAt(from);
        ease.On(tween).WithId(mover).OnCompleted(() =>
        {
            Place(mover, local, landing?.Invoke() ?? to);
            ScriptCallback.Live(oncomplate)?.Invoke();
        });
        return tween;
    }

    private static void Place(Transform mover, bool local, Vector3 value)
    {
        if (!Engine.Object.IsAlive(mover))
        {
            return;
        }

        if (local)
        {
            mover.localPosition = value;
        }
        else
        {
            mover.position = value;
        }
    }

    private static void Require(Transform? start, Transform? tar, string operation)
    {
        if (!Engine.Object.IsAlive(start) || !Engine.Object.IsAlive(tar))
        {
            throw new ArgumentException($"{operation} needs a start and a target object; {(Engine.Object.IsAlive(start) ? "the target" : "the start")} is missing.");
        }
    }
}
