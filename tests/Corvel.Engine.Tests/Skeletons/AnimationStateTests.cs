/*
 * Checks how AnimationState plays timelines on a skeleton: key interpolation, cross-fades, layered
 * tracks, queues, events and callbacks. SetAnimation and AddAnimation put entries on tracks,
 * Update advances time and raises callbacks, and Apply writes the resulting pose to a Skeleton, so
 * a pose is read only after Update and then Apply. Time is stepped by hand and no frame is run.
 * SkeletonFixture.WithAnimations names its arguments a0, a1 and so on by position, and those names
 * are used throughout.
 */
using Corvel.Engine.Skeletons;

namespace Corvel.Engine.Tests.Skeletons;

[Collection("Engine")]
public sealed class AnimationStateTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Jumps straight to one moment on a new skeleton and state, so the pose starts from setup and
    /// nothing carries over from an earlier call.
    /// </summary>
    private static (Skeleton Skeleton, AnimationState State) Play(SkeletonData data, string animation, float time, bool loop = false)
    {
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, animation, loop);
        state.Update(time);
        state.Apply(skeleton);
        return (skeleton, state);
    }

    /// <summary>
    /// Linear rows add progress times the key difference to the setup: rotation 10 + 90 × 0.25 =
    /// 32.5. Before the first key its value holds (10 + 40), and after the last the final one does
    /// (10 + 90). Scale keys default to 1, so progress 0.125 gives 2 × 1.25 = 2.5 for x. Bezier
    /// heights are progress and not values: with both at 1 the progress is 0.875, so alpha falling
    /// from 1 to 0 reads 0.125.
    /// </summary>
    public static TheoryData<string, float, string, float> Keyed => new()
    {
        // Root setup: (1, 2), rotation 10, scale (2, 1); bone values are relative to it (scale multiplies).
        { """{ "bone": "root", "type": "rotate", "keys": [{ "time": 0, "angle": 0 }, { "time": 1, "angle": 90 }] }""", 0.25f, "rotation", 32.5f },
        { """{ "bone": "root", "type": "rotate", "keys": [{ "time": 0.5, "angle": 40 }, { "time": 1, "angle": 90 }] }""", 0.1f, "rotation", 50f },
        { """{ "bone": "root", "type": "rotate", "keys": [{ "time": 0, "angle": 0 }, { "time": 1, "angle": 90 }] }""", 3f, "rotation", 100f },
        { """{ "bone": "root", "type": "translate", "keys": [{ "time": 0, "x": 10, "curve": "stepped" }, { "time": 1, "x": 20, "y": 5 }] }""", 0.9f, "x", 11f },
        { """{ "bone": "root", "type": "translate", "keys": [{ "time": 0, "x": 10, "curve": "stepped" }, { "time": 1, "x": 20, "y": 5 }] }""", 1f, "y", 7f },
        // x(t) = t for control times 1/3 and 2/3, so halfway the progress is y(0.5) = 0.125 with both control heights 0.
        { """{ "bone": "root", "type": "scale", "keys": [{ "time": 0, "curve": { "bezier": [0.33333334, 0, 0.6666667, 0] } }, { "time": 1, "x": 3, "y": 2 }] }""", 0.5f, "scaleX", 2.5f },
        { """{ "bone": "root", "type": "scale", "keys": [{ "time": 0, "curve": { "bezier": [0.33333334, 0, 0.6666667, 0] } }, { "time": 1, "x": 3, "y": 2 }] }""", 0.5f, "scaleY", 1.125f },
        { """{ "bone": "root", "type": "shear", "keys": [{ "time": 0 }, { "time": 2, "x": 20, "y": -10 }] }""", 0.5f, "shearY", -2.5f },
        { """{ "slot": "s1", "type": "color", "keys": [{ "time": 0, "color": "#FF0000FF" }, { "time": 1, "color": "#0000FF00" }] }""", 0.5f, "s1.r", 0.5f },
        { """{ "slot": "s1", "type": "color", "keys": [{ "time": 0, "color": "#FF0000FF" }, { "time": 1, "color": "#0000FF00" }] }""", 0.5f, "s1.a", 0.5f },
        { """{ "slot": "s1", "type": "alpha", "keys": [{ "time": 0, "alpha": 1 }, { "time": 1, "alpha": 0, "curve": "stepped" }] }""", 0.25f, "s1.a", 0.75f },
        { """{ "slot": "s1", "type": "alpha", "keys": [{ "time": 0, "alpha": 1, "curve": { "bezier": [0.33333334, 1, 0.6666667, 1] } }, { "time": 1, "alpha": 0 }] }""", 0.5f, "s1.a", 0.125f },
    };

    [Theory]
    [MemberData(nameof(Keyed))]
    public void Each_timeline_kind_interpolates_between_its_keys(string timeline, float time, string property, float expected)
    {
        var (skeleton, _) = Play(SkeletonFixture.WithAnimations(timeline), "a0", time);

        var root = skeleton.FindBone("root")!;
        var s1 = skeleton.FindSlot("s1")!;
        // A new property name in the data needs an arm here; an unknown one throws rather than
        // passing unnoticed.
        var actual = property switch
        {
            "rotation" => root.rotation,
            "x" => root.x,
            "y" => root.y,
            "scaleX" => root.scaleX,
            "scaleY" => root.scaleY,
            "shearY" => root.shearY,
            "s1.r" => s1.color.r,
            "s1.a" => s1.color.a,
            _ => throw new ArgumentException(property),
        };
        Assert.Equal(expected, actual, 3);
    }

    [Fact]
    public void Attachment_and_draw_order_keys_switch_at_their_times()
    {
        var data = SkeletonFixture.WithAnimations(
            """
            { "slot": "s1", "type": "attachment", "keys": [{ "time": 0.2, "name": "b" }, { "time": 0.5, "name": null }, { "time": 0.8, "name": "a" }] },
            { "type": "drawOrder", "keys": [{ "time": 0.5, "order": ["s2", "s1"] }, { "time": 0.8 }] }
            """);
        var attachments = new string[4];
        string[][] orders = new string[4][];
        float[] times = [0.1f, 0.3f, 0.6f, 0.9f];
        for (var i = 0; i < times.Length; i++)
        {
            // Each time gets a fresh skeleton, so a key must take effect even when playback jumps
            // past it and over earlier keys.
            var (skeleton, _) = Play(data, "a0", times[i]);
            attachments[i] = skeleton.FindSlot("s1")!.attachment?.name ?? "none";
            // The draw order key at 0.8 has no order, which brings back the setup order s1, s2.
            orders[i] = skeleton.drawOrder.Select(s => s.name).ToArray();
        }

        // Before the first key the setup attachment shows.
        Assert.Equal(["a", "b", "none", "a"], attachments);
        Assert.Equal([["s1", "s2"], ["s1", "s2"], ["s2", "s1"], ["s1", "s2"]], orders);
    }

    [Fact]
    public void A_cross_fade_halfway_gives_the_halfway_pose_and_an_empty_animation_fades_to_the_setup_pose()
    {
        var data = SkeletonFixture.WithAnimations(
            """{ "bone": "root", "type": "rotate", "keys": [{ "time": 0, "angle": 90 }] }, { "bone": "root", "type": "translate", "keys": [{ "time": 0, "x": 10 }] }""",
            """{ "bone": "root", "type": "rotate", "keys": [{ "time": 0, "angle": 30 }] }""");
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        // A mix of 0.4 seconds makes the 0.2 second update below exactly half of the fade.
        state.SetMix("a0", "a1", 0.4f);
        state.SetAnimation(0, "a0", true);
        // Lets a0 start before it is replaced, so that there is a running entry to fade from.
        state.Update(1f);
        var ended = new List<string>();
        state.End = e => ended.Add(e.animation.name);

        state.SetAnimation(0, "a1", true);
        state.Update(0.2f);
        state.Apply(skeleton);
        var root = skeleton.FindBone("root")!;
        // Rotation: halfway from 10 + 90 to 10 + 30; translation only in a0: halfway back to the setup 1.
        Assert.Equal(70f, root.rotation, 3);
        Assert.Equal(6f, root.x, 3);
        // The outgoing entry still contributes to the pose during the fade, so its End must wait
        // until the fade is over.
        Assert.Empty(ended);

        // The fade reaches 0.4 seconds here: a0 drops out, rotation is 10 + 30, and x returns to
        // the setup value 1 because a1 has no translation.
        state.Update(0.2f);
        state.Apply(skeleton);
        Assert.Equal((40f, 1f), (root.rotation, root.x));
        Assert.Equal(["a0"], ended);

        // Fading to an empty animation blends towards the setup rotation of 10: halfway from 40 is
        // 25.
        state.SetEmptyAnimation(0, 0.5f);
        state.Update(0.25f);
        state.Apply(skeleton);
        Assert.Equal(25f, root.rotation, 3);
        state.Update(0.25f);
        state.Apply(skeleton);
        Assert.Equal(10f, root.rotation, 3);
        // a1 ends once its fade-out is complete, while the empty entry that replaced it is still
        // current and has not ended.
        Assert.Equal(["a0", "a1"], ended);
    }

    [Fact]
    public void A_higher_track_poses_over_a_lower_one_with_its_alpha_and_fades_back_to_it()
    {
        var data = SkeletonFixture.WithAnimations(
            """{ "bone": "root", "type": "rotate", "keys": [{ "time": 0, "angle": 20 }] }""",
            """{ "bone": "root", "type": "rotate", "keys": [{ "time": 0, "angle": 60 }] }""");
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, "a0", true);
        // Track 1 blends over the result of track 0: halfway from 10 + 20 to 10 + 60 is 50.
        state.SetAnimation(1, "a1", true).alpha = 0.5f;
        state.Update(0.1f);
        state.Apply(skeleton);
        var root = skeleton.FindBone("root")!;
        Assert.Equal(50f, root.rotation, 3);

        state.SetEmptyAnimation(1, 1f);
        // Half of the one-second fade leaves half of the 0.5 alpha, so the upper track weighs
        // 0.25: 30 + 40 × 0.25 = 40.
        state.Update(0.5f);
        state.Apply(skeleton);
        Assert.Equal(40f, root.rotation, 3);
        // Clearing removes the track at once, without a fade. The following Apply needs no Update
        // to fall back to track 0 alone, at 30.
        state.ClearTrack(1);
        state.Apply(skeleton);
        Assert.Equal(30f, root.rotation, 3);
    }

    [Fact]
    public void Queued_animations_start_after_their_delay_or_at_the_end_of_the_one_before()
    {
        var data = SkeletonFixture.WithAnimations(
            """{ "bone": "root", "type": "rotate", "keys": [{ "time": 0 }, { "time": 1, "angle": 10 }] }""",
            """{ "bone": "root", "type": "rotate", "keys": [{ "time": 0 }, { "time": 1, "angle": 10 }] }""",
            """{ "bone": "root", "type": "rotate", "keys": [{ "time": 0 }, { "time": 2, "angle": 10 }] }""");
        var state = new AnimationState(data);
        var started = new List<(string Name, float At)>();
        var clock = 0f;
        // The lambda captures the clock variable itself, so it records the time at which the
        // callback runs.
        state.Start = e => started.Add((e.animation.name, clock));
        state.SetAnimation(0, "a0", false);
        // A positive delay counts from the start of the entry before it; zero or less counts from
        // that entry's end.
        state.AddAnimation(0, "a1", false, 0.5f);
        state.AddAnimation(0, "a2", false, 0f);
        state.AddAnimation(0, "a0", false, -0.5f);
        // Track 2 is empty, so there is no earlier entry to wait for and the delay runs from the
        // beginning.
        state.AddAnimation(2, "a1", false, 0.25f);
        // Steps of 0.125 are exact in binary, so the start times can be compared for equality. The
        // loop covers 4 seconds.
        for (var i = 0; i < 32; i++)
        {
            clock += 0.125f;
            state.Update(0.125f);
        }

        // a0 at the first update; a1 half a second after a0 began; a2 when a1 has played its second; a0 half a second before a2's end.
        Assert.Equal([("a0", 0.125f), ("a1", 0.25f), ("a1", 0.5f), ("a2", 1.5f), ("a0", 3f)], started);
        // The last a0 started at 3 and the clock stands at 4, so it has played for one second.
        Assert.Equal(1f, state.GetCurrent(0)!.trackTime);
        Assert.Equal("a0", state.GetCurrent(0)!.animation.name);
    }

    [Fact]
    public void Events_and_completions_fire_once_per_loop_at_their_time()
    {
        var data = SkeletonFixture.WithAnimations(
            """
            { "bone": "root", "type": "rotate", "keys": [{ "time": 0 }, { "time": 1, "angle": 10 }] },
            { "type": "event", "keys": [{ "time": 0, "event": "hit", "int": 7 }, { "time": 0.3, "event": "hit", "string": "mid" }] }
            """);
        var state = new AnimationState(data);
        var log = new List<string>();
        var clock = 0f;
        var entry = state.SetAnimation(0, "a0", true);
        // Fields missing from a key come from the event's own definition: the first key sets only
        // the int and logs "x", the second sets only the string and logs 1.
        entry.Event = (_, e) => log.Add($"{clock} {e.name} {e.intValue} {e.stringValue}");
        entry.Complete = _ => log.Add($"{clock} complete");
        // Twenty steps make 2.5 seconds, so the third loop fires both events but does not
        // complete.
        for (var i = 0; i < 20; i++)
        {
            clock += 0.125f;
            state.Update(0.125f);
        }

        // The event at 0.3 is reported by the first update past it, at 0.375. On the wrap at 1
        // only the completion is logged; the event at time 0 of the new loop waits for the next
        // update, so it does not fire twice.
        Assert.Equal(
        [
            "0.125 hit 7 x", "0.375 hit 1 mid", "1 complete",
            "1.125 hit 7 x", "1.375 hit 1 mid", "2 complete", "2.125 hit 7 x", "2.375 hit 1 mid",
        ], log);

        // A single play completes once and then holds its last pose.
        log.Clear();
        clock = 0;
        var once = state.SetAnimation(0, "a0", false);
        once.Complete = _ => log.Add($"{clock} complete");
        for (var i = 0; i < 20; i++)
        {
            clock += 0.125f;
            state.Update(0.125f);
        }

        Assert.Equal(["1 complete"], log);
        // After 2.5 seconds of playing, the animation time is held at the duration of 1.
        Assert.Equal(1f, once.animationTime);
    }

    [Fact]
    public void Callbacks_may_set_animations_and_every_entry_ends_once()
    {
        var data = SkeletonFixture.WithAnimations(
            """{ "bone": "root", "type": "rotate", "keys": [{ "time": 0 }, { "time": 0.5, "angle": 10 }] }""",
            """{ "bone": "root", "type": "rotate", "keys": [{ "time": 0 }, { "time": 0.5, "angle": 10 }] }""");
        var state = new AnimationState(data);
        var log = new List<string>();
        // These callbacks belong to the state and hear about entries on its tracks, while Complete
        // below is set on a single entry.
        state.Start = e => log.Add("start " + e.animation.name);
        state.Interrupt = e => log.Add("interrupt " + e.animation.name);
        state.End = e => log.Add("end " + e.animation.name);
        var first = state.SetAnimation(0, "a0", false);
        // Replaces the track's content from inside a callback raised by Update, so Update has to
        // cope with its current entry and queue changing under it.
        first.Complete = _ => state.SetAnimation(0, "a1", true);
        // The 5 second delay keeps this entry waiting in the queue when a0 completes at 0.5.
        state.AddAnimation(0, "a0", false, 5f);
        state.Update(0.5f);
        state.Update(0.1f);
        // Ends the running a1, which is the last line of the log, and leaves track 0 without a
        // current entry.
        state.ClearTracks();

        // The queued entry never started: it ends when the callback replaces what was queued.
        Assert.Equal(["start a0", "end a0", "interrupt a0", "end a0", "start a1", "end a1"], log);
        Assert.Null(state.GetCurrent(0));
    }

    [Fact]
    public void An_unknown_animation_name_is_an_error_that_lists_the_animations()
    {
        var state = new AnimationState(SkeletonFixture.WithAnimations("""{ "bone": "root", "type": "rotate", "keys": [{ "time": 0 }] }"""));

        var e = Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "jump", true));
        Assert.Contains("no animation 'jump'. Animations: a0.", e.Message);
        Assert.Throws<ArgumentException>(() => state.AddAnimation(0, "jump", true, 0));
        // MaxTracks is an exclusive limit: the highest usable track index is one below it.
        Assert.Throws<ArgumentOutOfRangeException>(() => state.SetAnimation(AnimationState.MaxTracks, "a0", true));
        Assert.Equal(1, state.data.animationCount);
    }
}
