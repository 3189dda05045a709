/*
 * Runs skeleton animations through an Animator and through the simple Animation player, then
 * checks the resulting bone pose and track state. Each test builds its clips from JSON with Clip,
 * attaches a player and a SkeletonAnimation to one object, and steps the host with Frames. The
 * expected numbers follow from elapsed time alone, so changing a frame count moves the values
 * asserted after it. The Engine collection keeps xUnit from running these classes in parallel,
 * which matters because Time is static state.
 */
using Corvel.Engine.Skeletons;

namespace Corvel.Engine.Tests.Skeletons;

/// <summary>An animator's states play skeleton animations on the skeleton's tracks through clips that name them.</summary>
[Collection("Engine")]
public sealed class SkeletonAnimatorTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so sums of frames carry no rounding error: four
    /// frames are exactly 0.5 s. That is what lets some assertions compare times and poses without
    /// a tolerance.
    /// </summary>
    private const double Frame = 0.125;

    // "spin" turns the root from 0 to 100 degrees in a second; "lift" holds it at 20 and raises it 50 in a second.
    private static readonly string[] Timelines =
    [
        """{ "bone": "root", "type": "rotate", "keys": [{ "time": 0, "angle": 0 }, { "time": 1, "angle": 100 }] }""",
        """{ "bone": "root", "type": "rotate", "keys": [{ "time": 0, "angle": 20 }, { "time": 1, "angle": 20 }] }, { "bone": "root", "type": "translate", "keys": [{ "time": 0 }, { "time": 1, "y": 50 }] }""",
    ];

    private readonly TestHost _t = new();
    /// <summary>
    /// Each Timelines entry is spliced in between the brackets of a "timelines" array. The second
    /// entry can therefore hold two comma-separated timeline objects and give "lift" both a
    /// rotation and a translation.
    /// </summary>
    private readonly SkeletonData _data = SkeletonFixture.Read(SkeletonFixture.Document(
        """[{ "name": "root" }]""",
        animations: $$"""[{ "name": "spin", "timelines": [{{Timelines[0]}}] }, { "name": "lift", "timelines": [{{Timelines[1]}}] }]"""));

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_transition_cross_fades_the_track_and_a_clip_without_a_length_lasts_its_skeleton_animation()
    {
        var (skeleton, animator) = Animated(Clip("idle", "Loop", """{ "animation": "spin" }"""), Clip("win", "Once", """{ "path": "", "animation": "lift" }"""));
        var bone = skeleton.skeleton!.FindBone("root")!;
        var track = skeleton.state!;
        var completions = new List<string>();
        // Records the host time with the name, so the final assertion checks which animation
        // completed as well as in which frame.
        track.Complete = e => completions.Add($"{e.animation.name}@{Time.time}");

        Frames(4);
        Assert.Equal(50f, bone.rotation, 3);
        Assert.Equal("spin", track.GetCurrent(0)!.animation.name);

        // The trigger fires in the next step; the fade takes half a second of animator time.
        animator.SetTrigger("win");
        // The fade starts in this frame, at 0.625 s, while spin is still at full strength: 0.625 ×
        // 100 = 62.5.
        Frames(1);
        Assert.Equal(62.5f, bone.rotation, 3);
        // The clip's JSON states no length, so the 1 here comes from lift's last key.
        Assert.Equal(1f, animator.GetNextAnimatorStateInfo(0).length);
        Frames(2);

        // Halfway: spin at 0.875 s gives 87.5, lift at 0.25 s gives 20 and 12.5 up; halfway between them.
        Assert.True(animator.IsInTransition(0));
        Assert.Equal(0.5f, track.GetCurrent(0)!.mixTime / track.GetCurrent(0)!.mixDuration, 4);
        Assert.Equal((87.5f + 20f) / 2f, bone.rotation, 3);
        Assert.Equal(12.5f / 2f, bone.y, 3);

        // Two more frames bring the time to 1.125 s, the end of the fade. Lift has then run 0.5 s,
        // which gives the held 20 degrees and half of its 50 units of height.
        Frames(2);
        Assert.False(animator.IsInTransition(0));
        Assert.Null(track.GetCurrent(0)!.mixingFrom);
        Assert.Equal((20f, 25f), (bone.rotation, bone.y));

        // Win lasts its skeleton animation (1 s, from 0.625 s on) and then goes back to Idle without a fade.
        Frames(4);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal("spin", track.GetCurrent(0)!.animation.name);
        // Spin reaches its own one-second mark at 1.0 s, while it is still fading out, yet only
        // lift may appear in the list. A completion raised for the animation being mixed out would
        // fail here.
        Assert.Equal(["lift@1.625"], completions);
    }

    [Fact]
    public void Layers_play_on_their_own_tracks_with_their_weight_and_a_stopped_player_holds_the_pose()
    {
        // The extra layer begins with a comma because it is appended directly after the Base
        // layer's closing brace. Its state uses the same "win" clip as the Base layer's Win state.
        var (skeleton, animator) = Animated(Clip("idle", "Loop", """{ "animation": "spin" }"""), Clip("win", "Once", """{ "animation": "lift" }"""),
            """, { "name": "Top", "weight": 0.5, "states": [{ "name": "Up", "clip": { "$asset": { "bundle": "fx", "name": "win" } } }] }""");
        var bone = skeleton.skeleton!.FindBone("root")!;

        Frames(4);
        Assert.Equal(["spin", "lift"], skeleton.state!.tracks.Select(t => t!.animation.name));
        Assert.Equal(0.5f, skeleton.state.GetCurrent(1)!.alpha);
        // Track 1 moves half the way from spin's 50 to lift's 20, and half the way up to 25.
        Assert.Equal(35f, bone.rotation, 3);
        Assert.Equal(12.5f, bone.y, 3);

        // Without the disable, four more frames would carry spin to its end and change the pose.
        animator.enabled = false;
        Frames(4);
        Assert.Equal(35f, bone.rotation, 3);

        animator.enabled = true;
        animator.speed = 0.5f;
        Frames(2);
        // Two frames at half speed add 0.125 s to the 0.5 s played before the pause. The disabled
        // frames add nothing; had they counted, the track would stand at 1.125.
        Assert.Equal(0.625f, skeleton.state.GetCurrent(0)!.trackTime, 4);
    }

    [Fact]
    public void The_simple_player_cross_fades_skeleton_clips_and_a_missing_animation_is_reported()
    {
        var go = new GameObject("hero");
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.skeletonData = _data;
        var player = go.AddComponent<Engine.Animation>();
        player.AddClip(Clip("idle", "Loop", """{ "animation": "spin" }"""), "idle");
        player.AddClip(Clip("win", "Once", """{ "animation": "lift" }"""), "win");
        player.AddClip(Clip("typo", "Once", """{ "animation": "lfit" }"""), "typo");
        var bone = skeleton.skeleton!.FindBone("root")!;

        player.Play("idle");
        Frames(4);
        player.CrossFade("win", 0.5f);
        // Spin has reached 0.75 s, hence 75, and the fade is 0.25 s into its 0.5 s, so the two
        // rotations count equally.
        Frames(2);
        Assert.Equal((75f + 20f) / 2f, bone.rotation, 3);

        // A clip naming an animation the skeleton lacks says so; what played before it fades back to the setup pose.
        player.Play("typo");
        Assert.True(_t.Logged(LogType.Warning, "has no animation \"lfit\" (it has spin, lift)"));
        Frames(1);
        Assert.Equal((0f, 0f), (bone.rotation, bone.y));
    }

    private (SkeletonAnimation Skeleton, Animator Animator) Animated(AnimationClip idle, AnimationClip win, string moreLayers = "")
    {
        var clips = new Dictionary<string, AnimationClip> { ["idle"] = idle, ["win"] = win };
        var go = new GameObject("hero");
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.skeletonData = _data;
        var animator = go.AddComponent<Animator>();
        // The trigger starts a half-second fade to Win. The way back has only an exit time of 1,
        // meaning one full pass of the clip, and names no duration. Clip references are resolved
        // by name alone through the dictionary, and a name it lacks yields null.
        animator.runtimeAnimatorController = AnimationAssetReader.ReadController($$"""
            { "format": "corvel-animator", "version": 1,
              "parameters": [{ "name": "win", "type": "Trigger" }],
              "layers": [{ "name": "Base", "states": [
                  { "name": "Idle", "clip": { "$asset": { "bundle": "fx", "name": "idle" } } },
                  { "name": "Win", "clip": { "$asset": { "bundle": "fx", "name": "win" } } }],
                "transitions": [
                  { "from": "Idle", "to": "Win", "conditions": [{ "parameter": "win", "mode": "If" }], "duration": 0.5 },
                  { "from": "Win", "to": "Idle", "exitTime": 1 }] }{{moreLayers}}] }
            """, "fx/hero.controller.json", r => clips.GetValueOrDefault(r.Name));
        return (skeleton, animator);
    }

    private static AnimationClip Clip(string name, string wrapMode, string skeletonAnimation)
    {
        var clip = AnimationAssetReader.ReadClip($$"""
            { "format": "corvel-clip", "version": 1, "wrapMode": "{{wrapMode}}", "skeletons": [{{skeletonAnimation}}] }
            """, name + ".clip.json", null);
        clip.name = name;
        return clip;
    }

    private void Frames(int n) => _t.Host.RunFrames(n, Frame);
}
