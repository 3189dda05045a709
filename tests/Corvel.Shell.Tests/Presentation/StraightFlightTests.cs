/*
 * Covers the components and static helpers that move an object in a straight line, checking where
 * it is at the start, half-way and at the end, and how often its completion runs. The theories
 * name a case as "kind.operation"; Start splits that text, adds the matching component and
 * launches a one-second flight between From and To. Tests then advance frames of 0.125 s, so four
 * frames are half-way and eight are the landing. Extra frames after an expected end are there to
 * catch a second completion or a late move.
 */
using Corvel.Engine;
using Corvel.Engine.Tweening;
using Object = Corvel.Engine.Object;

namespace Corvel.Shell.Tests.Presentation;

/// <summary>The straight flights of the fly family on the virtual clock: where they land, and when their completion runs.</summary>
[Collection("Engine")]
public sealed class StraightFlightTests : IDisposable
{
    private const double Frame = 0.125;
    private static readonly Vector3 From = new(10, 20, 0);
    /// <summary>
    /// Fractional coordinates and a different z make an exact landing a real check, since
    /// interpolation could leave a rounding error in them.
    /// </summary>
    private static readonly Vector3 To = new(110.3f, -40.7f, 5);

    private readonly TestHost _test = new(randomSeed: 7);

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The text before the dot picks the case in Start and the text after it the operation in Call,
    /// so both must match the names used there. The endings "LocalPos" and "FlyTFRandom" also
    /// choose what the theory compares. FlyCurveTool is listed with its two position flights alone.
    /// </summary>
    public static TheoryData<string> Flights =>
    [
        "FlyTool.FlyPos", "FlyTool.FlyLocalPos", "FlyTool.FlyTF", "FlyTool.FlyTFRandom",
        "FlyToolAnimationCurve.FlyPos", "FlyToolAnimationCurve.FlyLocalPos", "FlyToolAnimationCurve.FlyTF", "FlyToolAnimationCurve.FlyTFRandom",
        "FlyCurveTool.FlyPos", "FlyCurveTool.FlyLocalPos",
        "FlyToolStatic.FlyPos", "FlyToolStatic.FlyLocalPos", "FlyToolStatic.FlyTF", "FlyToolStatic.FlyTFRandom",
    ];

    [Theory]
    [MemberData(nameof(Flights))]
    public void A_flight_starts_at_its_start_eases_between_and_lands_exactly_on_its_end_calling_once(string flight)
    {
        var local = flight.EndsWith("LocalPos", StringComparison.Ordinal);
        var coin = new GameObject("coin").transform;
        if (local)
        {
            // A parent that is moved and scaled tells local from world positions.
            var parent = new GameObject("panel").transform;
            // With this parent, local (10, 20, 0) is world (320, 440, 0), so a flight that mixed
            // up the two spaces would miss its expected position.
            parent.position = new Vector3(300, 400, 0);
            parent.localScale = new Vector3(2, 2, 1);
            coin.SetParent(parent, false);
        }

        var start = new GameObject("start").transform;
        start.position = From;
        var tar = new GameObject("counter").transform;
        tar.position = To;
        var calls = 0;
        Start(flight, coin, start, tar, () => calls++);

        // No frame has run yet: the object must be put on the start by the call itself.
        Assert.Equal(From, local ? coin.localPosition : coin.position);
        _test.Host.RunFrames(4, Frame);
        var halfway = local ? coin.localPosition : coin.position;
        Assert.NotEqual(From, halfway);
        // The kinds ease differently, so the half-way point is only required to lie strictly
        // between the ends.
        Assert.True(halfway.x > From.x && halfway.x < To.x, $"half-way x is {halfway.x}");
        Assert.Equal(0, calls);

        _test.Host.RunFrames(4, Frame);
        Assert.Equal(1, calls);
        var landed = local ? coin.localPosition : coin.position;
        if (flight.EndsWith("FlyTFRandom", StringComparison.Ordinal))
        {
            // The random variant lands off the target by up to 3.7 in x and 4.8 in y, never to the
            // left or below, and keeps z.
            Assert.InRange(landed.x - To.x, 0f, 3.7f);
            Assert.InRange(landed.y - To.y, 0f, 4.8f);
            Assert.Equal(To.z, landed.z);
        }
        else
        {
            Assert.Equal(To, landed);
        }

        // Another full second, in which neither the count nor the position may change.
        _test.Host.RunFrames(8, Frame);
        Assert.Equal(1, calls);
        Assert.Equal(landed, local ? coin.localPosition : coin.position);
    }

    [Fact]
    public void A_curve_that_does_not_end_at_one_still_lands_on_the_end_value()
    {
        var tool = new GameObject("coin").AddComponent<FlyToolAnimationCurve>();
        // The middle key lies exactly at half-time, so four frames give 0.9 of the way, x = 10 +
        // 100.3 × 0.9 = 100.27. The curve ends at 0.4, which would be x = 50.12, yet the landing
        // has to be To.
        tool.curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 0.9f), new Keyframe(1, 0.4f));
        tool.FlyPos(From, To, 1f);
        _test.Host.RunFrames(4, Frame);
        Assert.Equal(From + (To - From) * 0.9f, tool.transform.position);
        _test.Host.RunFrames(4, Frame);
        Assert.Equal(To, tool.transform.position);
    }

    [Fact]
    public void FlyTF_aims_where_the_target_was_and_lands_where_it_is_at_the_end()
    {
        var tool = new GameObject("coin").AddComponent<FlyTool>();
        tool.ease = Easing.Linear;
        var start = new GameObject("start").transform;
        var tar = new GameObject("counter").transform;
        tar.position = new Vector3(100, 0, 0);
        tool.FlyTF(start, tar, 1f);
        // Moved after the launch: half-way the tool is still heading for (100, 0, 0) and so stands
        // at 50, and only the landing uses the new place.
        tar.position = new Vector3(0, 500, 0);

        _test.Host.RunFrames(4, Frame);
        Assert.Equal(new Vector3(50, 0, 0), tool.transform.position);
        _test.Host.RunFrames(4, Frame);
        Assert.Equal(new Vector3(0, 500, 0), tool.transform.position);

        // A target gone by the end leaves the landing where the flight aimed.
        var calls = 0;
        tool.FlyTF(start, tar, 1f, () => calls++);
        // The target is at (0, 500, 0) when the second flight starts, so that is the aim it falls
        // back on, and the completion still runs.
        Object.Destroy(tar.gameObject);
        _test.Host.RunFrames(8, Frame);
        Assert.Equal((1, new Vector3(0, 500, 0)), (calls, tool.transform.position));
    }

    [Fact]
    public void FlyTFRandom_lands_within_the_offset_box_up_and_to_the_right_and_a_seed_repeats_it()
    {
        var tar = new GameObject("counter").transform;
        tar.position = new Vector3(5, 5, 2);
        var landings = new List<Vector3>();
        for (var i = 0; i < 200; i++)
        {
            // Declared inside the loop so that each completion captures its own coin and records
            // that coin's landing.
            var coin = new GameObject("coin").transform;
            // A duration of zero means one frame is enough for all 200 flights to have ended.
            FlyToolStatic.FlyTFRandom(coin, tar, tar, 0f, Easing.Linear, () => landings.Add(coin.position));
        }

        _test.Host.RunFrames(1, Frame);
        Assert.Equal(200, landings.Count);
        Assert.All(landings, p =>
        {
            // The box is the target plus the offsets: 5 + 3.7 = 8.7 and 5 + 4.8 = 9.8.
            Assert.InRange(p.x, 5f, 8.7f);
            Assert.InRange(p.y, 5f, 9.8f);
            Assert.Equal(2f, p.z);
        });
        Assert.True(landings.Distinct().Count() > 190, "the offsets are not random");
        // An even spread would put about one landing in twenty into each of these edge strips,
        // roughly ten of the 200. The host's fixed seed keeps such checks from failing by chance.
        Assert.True(landings.Max(p => p.x) > 8.5f && landings.Min(p => p.y) < 5.2f, "the offsets do not spread over the box");
    }

    [Fact]
    public void CompleteFly_lands_at_once_and_calls_exactly_once_and_on_an_idle_tool_does_nothing()
    {
        var tool = new GameObject("coin").AddComponent<FlyTool>();
        // Nothing has flown yet, so both calls must cope with there being no flight.
        tool.CompleteFly();
        tool.CancelFly();
        var calls = 0;
        tool.FlyPos(From, To, 1f, () => calls++);
        _test.Host.RunFrames(2, Frame);

        tool.CompleteFly();
        // Checked before the next frame, so CompleteFly must move the object and run the
        // completion within the call.
        Assert.Equal(1, calls);
        Assert.Equal(To, tool.transform.position);
        tool.CompleteFly();
        // Goes beyond the time at which the flight would have ended by itself, where a second
        // completion would appear.
        _test.Host.RunFrames(10, Frame);
        Assert.Equal(1, calls);
        Assert.Equal(To, tool.transform.position);
    }

    /// <summary>
    /// The part after the dot is how the flight is stopped. FlyCurveTool has no "disable" case
    /// because it flies on while inactive, as a test below shows.
    /// </summary>
    public static TheoryData<string> Stops => ["FlyTool.CancelFly", "FlyTool.disable", "FlyTool.destroy", "FlyToolAnimationCurve.disable",
        "FlyToolAnimationCurve.destroy", "FlyCurveTool.Dispose"];

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_stopped_flight_stays_where_it_was_and_never_calls(string stop)
    {
        var go = new GameObject("coin");
        var calls = 0;
        var kind = stop[..stop.IndexOf('.')];
        // Null start and target are replaced by Start with points at From and To.
        Start(kind + ".FlyPos", go.transform, null, null, () => calls++);
        _test.Host.RunFrames(3, Frame);
        var stoppedAt = go.transform.position;

        switch (stop[(stop.IndexOf('.') + 1)..])
        {
            case "CancelFly": go.GetComponent<FlyTool>()!.CancelFly(); break;
            case "Dispose": go.GetComponent<FlyCurveTool>()!.Dispose(); break;
            case "disable": go.SetActive(false); break;
            default: Object.Destroy(go); break;
        }

        // 1.5 s is well past the 0.625 s the flight had left after three frames.
        _test.Host.RunFrames(12, Frame);
        Assert.Equal(0, calls);
        if (Object.IsAlive(go))
        {
            Assert.Equal(stoppedAt, go.transform.position);
            // For the disabled cases this switches the object on again, and the flight must not
            // pick up where it stopped. A destroyed object has no position to compare, so it is
            // checked for the completion alone.
            go.SetActive(true);
            _test.Host.RunFrames(12, Frame);
            Assert.Equal(0, calls);
            Assert.Equal(stoppedAt, go.transform.position);
        }
    }

    [Fact]
    public void FlyCurveTool_keeps_flying_while_its_object_is_inactive()
    {
        var tool = new GameObject("coin").AddComponent<FlyCurveTool>();
        var calls = 0;
        tool.FlyPos(From, To, 1f, () => calls++);
        // Deactivation does not end this tool's flight: it still lands on time and calls once.
        tool.gameObject.SetActive(false);
        _test.Host.RunFrames(8, Frame);
        Assert.Equal(1, calls);
        Assert.Equal(To, tool.transform.position);
    }

    [Fact]
    public void Only_the_newest_flight_is_remembered_and_the_earlier_one_flies_on_to_its_completion()
    {
        var tool = new GameObject("coin").AddComponent<FlyTool>();
        var calls = new List<string>();
        tool.FlyPos(From, To, 1f, () => calls.Add("first"));
        // Both flights now move the same object, and since the coin has no parent, local and world
        // positions agree. CancelFly stops the second, the one the tool remembers, and the first
        // goes on to To.
        tool.FlyLocalPos(From, To, 0.5f, () => calls.Add("second"));
        tool.CancelFly();
        _test.Host.RunFrames(8, Frame);
        Assert.Equal(["first"], calls);
        Assert.Equal(To, tool.transform.position);
    }

    [Fact]
    public void A_static_flight_of_an_object_destroyed_on_the_way_skips_its_steps_and_still_ends()
    {
        var coin = new GameObject("coin");
        var calls = 0;
        var tween = FlyToolStatic.FlyPos(coin.transform, From, To, 1f, Easing.OutQuad, () => calls++);
        _test.Host.RunFrames(2, Frame);
        // The static helper has no component that could end the flight along with the object. The
        // tween therefore runs out its time and calls its completion, and it must leave the
        // missing transform alone without logging an error about it.
        Object.Destroy(coin);
        _test.Host.RunFrames(8, Frame);
        Assert.Equal(1, calls);
        Assert.False(tween.isActive);
        Assert.DoesNotContain(_test.Errors, e => e.Contains("coin", StringComparison.Ordinal));
    }

    [Fact]
    public void FlyTF_without_a_start_or_a_target_is_an_error_for_the_caller()
    {
        var tool = new GameObject("coin").AddComponent<FlyTool>();
        var tar = new GameObject("counter").transform;
        var gone = new GameObject("gone").transform;
        // DestroyImmediate takes effect without a frame. The C# reference is still not null, so
        // this checks that a destroyed object is refused like a missing one.
        Object.DestroyImmediate(gone.gameObject);
        Assert.Contains("target", Assert.Throws<ArgumentException>(() => tool.FlyTF(tar, null!, 1f)).Message);
        Assert.Contains("start", Assert.Throws<ArgumentException>(() => tool.FlyTFRandom(gone, tar, 1f)).Message);
        Assert.Throws<ArgumentException>(() => FlyToolStatic.FlyTF(tool.transform, gone, tar, 1f, Easing.Linear));
        // The arguments must be checked before a tween starts, or a refused call would leave one
        // running.
        Assert.Equal(0, Tweens.runningCount);
    }

    private static void Start(string flight, Transform coin, Transform? start, Transform? tar, Action done)
    {
        // Only the transform flights use these points; the position flights take From and To
        // directly.
        start ??= Point("start", From);
        tar ??= Point("counter", To);
        var dot = flight.IndexOf('.');
        var kind = flight[..dot];
        var operation = flight[(dot + 1)..];
        var go = coin.gameObject;
        switch (kind)
        {
            case "FlyTool":
            {
                var tool = go.AddComponent<FlyTool>();
                Call(operation, tool.FlyPos, tool.FlyLocalPos, tool.FlyTF, tool.FlyTFRandom);
                break;
            }

            case "FlyToolAnimationCurve":
            {
                var tool = go.AddComponent<FlyToolAnimationCurve>();
                // The keys run to time 2 although the flight lasts 1 s, so the landing must not
                // depend on the curve ending at 1.
                tool.curve = AnimationCurve.EaseInOut(0, 0, 2, 1);
                Call(operation, tool.FlyPos, tool.FlyLocalPos, tool.FlyTF, tool.FlyTFRandom);
                break;
            }

            case "FlyCurveTool":
            {
                var tool = go.AddComponent<FlyCurveTool>();
                tool.Curve = AnimationCurve.Linear(0, 0, 1, 1);
                // The two nulls are never called, because no listed case pairs this kind with a
                // transform flight.
                Call(operation, tool.FlyPos, tool.FlyLocalPos, null!, null!);
                break;
            }

            default:
                // The static helpers take the moving transform and an easing as well, so lambdas
                // supply both to fit the signatures Call expects.
                Call(operation,
                    (a, b, t, f) => FlyToolStatic.FlyPos(coin, a, b, t, Easing.InOutSine, f),
                    (a, b, t, f) => FlyToolStatic.FlyLocalPos(coin, a, b, t, Easing.InOutSine, f),
                    (a, b, t, f) => FlyToolStatic.FlyTF(coin, a, b, t, Easing.InOutSine, f),
                    (a, b, t, f) => FlyToolStatic.FlyTFRandom(coin, a, b, t, Easing.InOutSine, f));
                break;
        }

        // Receives the four operations in a common shape and runs the one named, with the shared
        // end points, 1 s and the caller's completion. Names other than the first three fall
        // through to the random flight, so a new operation needs its own case here.
        void Call(string op, Action<Vector3, Vector3, float, Action?> pos, Action<Vector3, Vector3, float, Action?> localPos,
            Action<Transform, Transform, float, Action?> tf, Action<Transform, Transform, float, Action?> tfRandom)
        {
            switch (op)
            {
                case "FlyPos": pos(From, To, 1f, done); break;
                case "FlyLocalPos": localPos(From, To, 1f, done); break;
                case "FlyTF": tf(start!, tar!, 1f, done); break;
                default: tfRandom(start!, tar!, 1f, done); break;
            }
        }
    }

    private static Transform Point(string name, Vector3 position)
    {
        var t = new GameObject(name).transform;
        t.position = position;
        return t;
    }
}
