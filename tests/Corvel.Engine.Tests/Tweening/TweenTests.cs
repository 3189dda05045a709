/*
 * Tests single tweens: easing, callbacks, ending, seeking, loops, time scales, lookup, errors and
 * the transform and UI shortcuts. Most tests create a tween with Number, which drives the _value
 * field, and advance it with Frames. They then compare the value with the one worked out for that
 * time and the event list with the expected order of callbacks. Tweens and Time hold static
 * settings that some tests change, so the class runs in the shared "Engine" collection.
 */
using Corvel.Engine.Tweening;

namespace Corvel.Engine.Tests.Tweening;

[Collection("Engine")]
public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// Eight frames make exactly one second, with no rounding in binary, which allows many exact
    /// comparisons below.
    /// </summary>
    private const double Frame = 0.125;
    private readonly TestHost _t = new();
    private readonly List<string> _events = new();
    private float _value;

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_value_tween_follows_its_ease_and_lands_exactly_on_the_end()
    {
        // Halfway through, the quadratic ease gives 0.5² = 0.25, so 2.5 of 10.
        var tween = Number(10f, 1f).WithEase(Easing.InQuad);
        Frames(4);
        Assert.Equal(2.5f, _value, 4);
        Frames(4);
        Assert.Equal(10f, _value);
        Assert.False(tween.isActive);
    }

    [Fact]
    public void Callbacks_run_in_order_and_completion_runs_once()
    {
        // The delay ends on frame 2 and two loops of 0.5 s end on frame 10. The last loop also
        // reports itself done, before completion and then the kill.
        Number(1f, 0.5f).WithDelay(0.25f).WithLoops(2)
            .OnStarted(() => _events.Add("start")).OnLoopDone(() => _events.Add("loop"))
            .OnCompleted(() => _events.Add("complete")).OnKilled(() => _events.Add("kill"));
        Frames(1);
        Assert.Empty(_events);
        Frames(1);
        Assert.Equal(["start"], _events);
        Frames(20);
        Assert.Equal(["start", "loop", "loop", "complete", "kill"], _events);
    }

    /// <summary>
    /// Two frames of a linear second towards 10 give 2.5. A plain kill leaves the value there,
    /// while the completing ways set the end value first.
    /// </summary>
    public static TheoryData<string, string[], float> Endings => new()
    {
        { "kill", ["kill"], 2.5f },
        { "kill-completing", ["complete", "kill"], 10f },
        { "complete", ["complete", "kill"], 10f },
        { "complete-then-kill-completing", ["complete", "kill"], 10f },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Kill_and_complete_run_the_completion_once_or_never(string how, string[] expected, float value)
    {
        var tween = Number(10f, 1f).WithEase(Easing.Linear).OnCompleted(() => _events.Add("complete")).OnKilled(() => _events.Add("kill"));
        Frames(2);
        switch (how)
        {
            case "kill": tween.Kill(); break;
            case "kill-completing": tween.Kill(true); break;
            case "complete": tween.Complete(); break;
            default: tween.Complete(); tween.Kill(true); break;
        }

        Frames(10);
        // The tween has already ended, so these calls must neither add events nor move the value.
        tween.Complete();
        tween.Kill(true);
        Assert.Equal(expected, _events);
        Assert.Equal(value, _value);
    }

    [Fact]
    public void A_tween_kept_alive_rewinds_restarts_and_seeks_without_callbacks()
    {
        // Without auto-kill the tween stays active after completing, which is what allows the
        // rewind and restart below.
        var tween = Number(8f, 1f).WithEase(Easing.Linear).WithAutoKill(false).OnCompleted(() => _events.Add("complete"));
        Frames(8);
        Assert.Equal(["complete"], _events);
        Assert.True(tween.isActive);
        Assert.False(tween.isPlaying);
        tween.Rewind();
        Assert.Equal(0f, _value);
        tween.Seek(0.5f);
        Assert.Equal(4f, _value);
        // Seeking does not start playback, so two frames leave the value at 4; after Play the same
        // two frames add 0.25 × 8 = 2.
        Frames(2);
        Assert.Equal(4f, _value);
        tween.Play();
        Frames(2);
        Assert.Equal(6f, _value);
        tween.Restart();
        Frames(1);
        Assert.Equal(1f, _value);
        // Still one entry: neither the jumps nor the restarted run, only one frame old, reached
        // completion.
        Assert.Equal(["complete"], _events);
    }

    [Fact]
    public void Pause_holds_the_value_until_play()
    {
        var tween = Number(8f, 1f).WithEase(Easing.Linear);
        Frames(2);
        tween.Pause();
        Frames(4);
        // Two frames gave 2 and the four paused ones nothing; the time spent paused is not caught
        // up after Play.
        Assert.Equal(2f, _value);
        tween.Play();
        Frames(2);
        Assert.Equal(4f, _value);
    }

    public static TheoryData<LoopKind, float[]> LoopShapes => new()
    {
        // value at the end of each half second of a 1 s tween from 0 to 4, three loops
        { LoopKind.Restart, [2f, 4f, 2f, 4f, 2f, 4f] },
        { LoopKind.Yoyo, [2f, 4f, 2f, 0f, 2f, 4f] },
        { LoopKind.Incremental, [2f, 4f, 6f, 8f, 10f, 12f] },
    };

    [Theory]
    [MemberData(nameof(LoopShapes))]
    public void Loops_restart_swing_back_or_go_on(LoopKind kind, float[] expected)
    {
        Number(4f, 1f).WithEase(Easing.Linear).WithLoops(3, kind);
        var seen = new List<float>();
        for (var i = 0; i < expected.Length; i++)
        {
            // Four frames are half a loop, so every second sample falls on a loop's end. There the
            // value is that loop's end, not the start of the next one.
            Frames(4);
            seen.Add(_value);
        }

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Relative_and_speed_based_tweens_fix_their_end_and_duration_as_they_begin()
    {
        _value = 3f;
        // The end is the start value plus 2, so 3 becomes 5.
        Number(2f, 1f).WithEase(Easing.Linear).AsRelative();
        Frames(8);
        Assert.Equal(5f, _value);

        // For a speed-based tween the second argument is units per second: from 5 to 1 is 4 units,
        // at 4 per second 1 s. The duration is known only once the tween has begun, so a frame
        // runs before it is read.
        var speed = Number(1f, 4f).WithEase(Easing.Linear).AsSpeedBased();
        Frames(1);
        Assert.Equal(1f, speed.duration);
        Assert.Equal(4.5f, _value);
    }

    [Fact]
    public void Time_scales_unscaled_time_and_the_physics_step_move_the_tweens_they_should()
    {
        // Each of these tweens covers 10 units in 10 s, so its value equals the seconds it has
        // seen.
        float scaled = 0, unscaled = 0, physics = 0, slow = 0;
        Tweens.To(() => scaled, v => scaled = v, 10f, 10f).WithEase(Easing.Linear);
        Tweens.To(() => unscaled, v => unscaled = v, 10f, 10f).WithEase(Easing.Linear).WithUnscaledTime();
        Tweens.To(() => physics, v => physics = v, 10f, 10f).WithEase(Easing.Linear).RunIn(TweenStep.Physics);
        Tweens.To(() => slow, v => slow = v, 10f, 10f).WithEase(Easing.Linear).WithTimeScale(0.25f)
            .RunIn(TweenStep.Physics).RunIn(TweenStep.Frame);
        Time.timeScale = 0.5f;
        var steps = 0;
        // Counts only writes made inside a fixed step. Half a second of scaled time holds 25 steps
        // of 0.02 s.
        Tweens.To(() => 0f, _ => steps += Time.inFixedTimeStep ? 1 : 0, 1f, 10f).RunIn(TweenStep.Physics);
        Frames(8);
        Assert.Equal(0.5f, scaled, 4);
        Assert.Equal(1f, unscaled, 4);
        Assert.Equal(0.5f, physics, 4);
        // Both scales multiply: 1 s × 0.5 × 0.25 = 0.125.
        Assert.Equal(0.125f, slow, 4);
        Assert.Equal(25, steps);

        // The tween scale works on top of the game's: 1 s × 0.5 × 2 adds 1 to the 0.5 already
        // there.
        Tweens.timeScale = 2f;
        Frames(8);
        Assert.Equal(1.5f, scaled, 4);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_without_writing_or_completing()
    {
        var go = new GameObject("mover");
        var writes = 0;
        var tween = go.transform.MoveTo(new Vector3(10, 0, 0), 1f).OnCompleted(() => _events.Add("complete")).OnKilled(() => _events.Add("kill"));
        // A tween made from plain delegates has no object to watch, so the target is given here to
        // tie it to the object's life.
        Tweens.To(() => 0f, _ => writes++, 1f, 1f).WithTarget(go);
        Frames(2);
        Object.Destroy(go);
        Frames(1);
        // Counted one frame after Destroy, when the destruction has taken effect; from here on no
        // write may follow.
        var writesAtDeath = writes;
        Frames(10);
        Assert.False(tween.isActive);
        Assert.Equal(["kill"], _events);
        Assert.Equal(writesAtDeath, writes);
        Assert.Equal(0, Tweens.runningCount);
    }

    [Fact]
    public void Tweens_are_found_by_target_and_id()
    {
        var go = new GameObject("box");
        go.transform.MoveTo(Vector3.one, 1f);
        go.transform.ScaleTo(2f, 1f);
        Number(5f, 1f).WithId("counter").OnCompleted(() => _events.Add("counter done"));
        Assert.True(Tweens.IsTweening(go.transform));
        // The two shortcuts registered the transform as their target. The "counter" tween has no
        // such target and survives this call.
        Assert.Equal(2, go.transform.KillTweens());
        Assert.False(Tweens.IsTweening(go.transform));
        Assert.Equal(1, Tweens.KillOf("counter", complete: true));
        Assert.Equal(["counter done"], _events);
        Assert.Equal(5f, _value);
        // The tween was killed above, so its id no longer finds anything.
        Assert.Equal(0, Tweens.KillOf("counter"));
    }

    [Fact]
    public void A_failing_setter_stops_its_tween_with_one_error_and_a_failing_callback_is_logged()
    {
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f).WithId("broken");
        Number(1f, 0.25f).OnCompleted(() => throw new InvalidOperationException("callback broke"));
        Frames(10);
        // The setter would throw on each write, so a single error over ten frames shows that the
        // tween stopped after the first.
        Assert.Single(_t.Errors, e => e.Contains("setter broke"));
        Assert.Single(_t.Errors, e => e.Contains("callback broke"));
        // The exception in the completion callback does not undo the end value.
        Assert.Equal(1f, _value);
    }

    [Fact]
    public void The_number_of_tweens_alive_is_capped()
    {
        Tweens.capacity = 3;
        for (var i = 0; i < 3; i++)
        {
            Number(1f, 1f);
        }

        var e = Assert.Throws<InvalidOperationException>(() => Number(1f, 1f));
        Assert.Contains("Too many tweens", e.Message);
        // Killing frees the places, so the creation that follows must not throw.
        Tweens.KillAll();
        Number(1f, 1f);
    }

    [Fact]
    public void Shortcuts_reach_their_ends_on_transforms_rectangles_and_graphics()
    {
        var canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var image = new GameObject("image", typeof(RectTransform)).AddComponent<Corvel.Engine.UI.Image>();
        image.transform.SetParent(canvas.transform, false);
        var group = image.gameObject.AddComponent<CanvasGroup>();
        var rt = (RectTransform)image.transform;
        var plain = new GameObject("plain").transform;
        // The x and y moves each write one axis, so they can share the transform. It has no
        // parent, so local and world positions agree.
        plain.MoveXTo(3f, 0.5f);
        plain.LocalMoveYTo(-2f, 0.5f);
        plain.ScaleTo(new Vector3(2, 3, 4), 0.5f);
        plain.RotateTo(new Vector3(0, 0, 90), 0.5f);
        rt.AnchorPosTo(new Vector2(40, 50), 0.5f);
        rt.SizeDeltaTo(new Vector2(10, 20), 0.5f);
        image.ColorTo(new Color(1, 0, 0, 1), 0.5f);
        group.FadeTo(0.25f, 0.5f);
        Frames(4);
        // Started after the colour tween has ended, because both write the image's colour. The
        // fade changes only alpha, leaving (1, 0, 0, 0).
        image.FadeTo(0f, 0.5f);
        Frames(4);
        MathAssert.Near(new Vector3(3, -2, 0), plain.position);
        MathAssert.Near(new Vector3(2, 3, 4), plain.localScale);
        MathAssert.SameRotation(Quaternion.Euler(0, 0, 90), plain.rotation);
        Assert.Equal(new Vector2(40, 50), rt.anchoredPosition);
        Assert.Equal(new Vector2(10, 20), rt.sizeDelta);
        Assert.Equal(new Color(1, 0, 0, 0), image.color);
        Assert.Equal(0.25f, group.alpha);
    }

    public static TheoryData<RotationKind, float, float> Rotations => new()
    {
        // start at 0°, tween to 270° about z: the shortest way goes back 90°, the others forward
        { RotationKind.Shortest, -45f, 270f },
        { RotationKind.Beyond360, 135f, 270f },
        { RotationKind.AddLocal, 135f, 270f },
        { RotationKind.AddWorld, 135f, 270f },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Rotations_take_the_way_their_kind_says(RotationKind kind, float halfway, float end)
    {
        var t = new GameObject("spinner").transform;
        t.RotateTo(new Vector3(0, 0, 270), 1f, kind).WithEase(Easing.Linear);
        Frames(4);
        // Only the halfway rotation tells the kinds apart: -45° going back, 135° going forward.
        // The ends match, since -90° and 270° are the same rotation.
        MathAssert.SameRotation(Quaternion.Euler(0, 0, halfway), t.rotation);
        Frames(4);
        MathAssert.SameRotation(Quaternion.Euler(0, 0, end), t.rotation);
    }

    [Fact]
    public void Punches_and_shakes_swing_and_come_back_to_rest()
    {
        var t = new GameObject("jelly").transform;
        t.localPosition = new Vector3(1, 1, 1);
        t.PunchScale(new Vector3(0.5f, 0.5f, 0), 1f, 4);
        t.ShakePosition(1f, new Vector3(2, 2, 0), 8);
        var moved = false;
        // Seven frames stay inside the 1 s duration; the eighth, after the loop, ends both
        // effects.
        for (var i = 0; i < 7; i++)
        {
            Frames(1);
            moved |= t.localPosition != new Vector3(1, 1, 1) && t.localScale != Vector3.one;
            // The shake has strength 2 around a rest position of 1, so x stays between -1 and 3,
            // with a little slack.
            Assert.InRange(t.localPosition.x, -1.01f, 3.01f);
        }

        Frames(1);
        Assert.True(moved);
        // The end must be exactly the rest pose, with no offset left from the swinging.
        Assert.Equal(new Vector3(1, 1, 1), t.localPosition);
        Assert.Equal(Vector3.one, t.localScale);
    }

    [Fact]
    public void A_routine_waits_for_a_tween_to_complete()
    {
        var runner = new GameObject("runner").AddComponent<RoutineHost>();
        var tween = Number(1f, 0.5f);
        runner.StartCoroutine(Wait(tween));
        // The tween takes four frames, so after three the routine still waits. The fifth leaves it
        // a frame to resume in after the tween completes.
        Frames(3);
        Assert.Empty(_events);
        Frames(2);
        Assert.Equal(["resumed"], _events);
    }

    private System.Collections.IEnumerator Wait(Tween tween)
    {
        yield return tween.WaitForCompletion();
        _events.Add("resumed");
    }

    /// <summary>
    /// Starts from whatever _value holds when the tween begins, so a second tween in one test goes
    /// on from the first one's end.
    /// </summary>
    private ValueTween<float> Number(float end, float duration) => Tweens.To(() => _value, v => _value = v, end, duration);

    private void Frames(int n) => _t.Host.RunFrames(n, Frame);

    /// <summary>
    /// Empty on purpose: a coroutine needs some component to run on.
    /// </summary>
    private sealed class RoutineHost : MonoBehaviour
    {
    }
}
