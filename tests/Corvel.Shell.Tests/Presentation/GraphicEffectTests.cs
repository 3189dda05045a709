/*
 * Checks the helper that plays animations on a skeleton graphic, counts on a label and flies that
 * label to a point, and the sound-wave bars that change size in steps. The helper tests build
 * their object tree with Symbol and read the graphic's animation tracks directly; its flights and
 * the bars are moved on by running frames on a TestHost. Timings are given as frame counts, so
 * changing a frame length or a duration means working the counts out again.
 */
using Corvel.Engine;
using Corvel.Engine.Skeletons;
using Corvel.Engine.UI;

namespace Corvel.Shell.Tests.Presentation;

/// <summary>The skeletal-animation graphic helper with its counter label and fly path, and the sound-wave bars.</summary>
[Collection("Engine")]
public sealed class GraphicEffectTests : IDisposable
{
    private const double Frame = 0.125;
    /// <summary>
    /// The fixed seed keeps the random bar heights the same from run to run, which the check on
    /// their spread depends on.
    /// </summary>
    private readonly TestHost _test = new(randomSeed: 5);

    public void Dispose() => _test.Dispose();

    [Fact]
    public void SkelecionGraphicUtil_plays_pauses_and_replays_on_its_tracks()
    {
        var util = Symbol(out var graphic);
        util.PlaySpineAnimation("win");
        // A named animation goes to track 1 and loops.
        Assert.Equal(("win", true), (graphic.state!.GetCurrent(1)!.animation.name, graphic.state.GetCurrent(1)!.loop));

        graphic.state.SetAnimation(0, "idle", true);
        // PlayCurrent takes the animation found on track 0 and plays it on track 1 without
        // looping, so "idle" replaces the looping "win" there.
        util.PlayCurrent();
        Assert.Equal(("idle", false), (graphic.state.GetCurrent(1)!.animation.name, graphic.state.GetCurrent(1)!.loop));

        util.PauseSpineAniamtion();
        // Tracks 0 … N for the skeleton's N = 2 animations.
        Assert.All(Enumerable.Range(0, 3), t => Assert.Equal("<empty>", graphic.state.GetCurrent(t)!.animation.name));
        Assert.Null(graphic.state.GetCurrent(3));
        // Track 0 now holds the empty animation, so there is nothing to replay and track 1 must
        // stay empty.
        util.PlayCurrent();
        Assert.Equal("<empty>", graphic.state.GetCurrent(1)!.animation.name);
        _test.Host.RunFrames(2, Frame);
        Assert.Empty(_test.Errors);
    }

    [Fact]
    public void SkelecionGraphicUtil_without_a_graphic_logs_and_does_nothing_and_without_a_fly_path_FlyPos_is_an_error()
    {
        var util = new GameObject("bare").AddComponent<SkelecionGraphicUtil>();
        util.PlaySpineAnimation("win");
        util.PauseSpineAniamtion();
        util.PlayCurrent();
        util.SetTimes("x3");
        Assert.True(_test.Logged(LogType.Log, "skelecionGraphic == null"));
        // The calls above only log when the graphic is missing, but FlyPos throws: without a path
        // it could never run the caller's completion.
        Assert.Contains("no fly path", Assert.Throws<InvalidOperationException>(() => util.FlyPos(Vector3.one, 1f, () => { })).Message);
    }

    [Fact]
    public void SkelecionGraphicUtil_counts_on_its_label_and_flies_it_back_empty_to_its_origin_before_the_caller_hears_of_it()
    {
        var util = Symbol(out _);
        // Symbol assigns neither field and no frame has run, so the helper must have found the
        // label and the path among its descendants by itself.
        Assert.NotNull(util.times);
        Assert.NotNull(util.flyTool);
        util.SetTimes("x5");
        Assert.Equal("x5", util.times!.text);
        // Moved off its origin so that the return to zero is visible.
        util.times.transform.localPosition = new Vector3(12, 7, 0);
        var heard = new List<string>();

        // The completion records the state at the moment it is called, which proves the order:
        // text emptied and label back at its local origin first, caller second. The fly path
        // itself is still at the destination.
        util.FlyPos(new Vector3(500, 300, 0), 0.5f, () => heard.Add($"{util.times.text}|{util.times.transform.localPosition}|{util.flyTool!.transform.position}"));
        _test.Host.RunFrames(2, Frame);
        Assert.Empty(heard);
        // Four frames of 0.125 s make up the 0.5 s flight; after the first two nothing may have
        // been heard.
        _test.Host.RunFrames(2, Frame);
        Assert.Equal([$"|{Vector3.zero}|{new Vector3(500, 300, 0)}"], heard);
    }

    [Fact]
    public void Sound_wave_bars_step_every_fifth_of_a_second_to_21_wide_and_23_to_89_high_until_stopped()
    {
        var wave = new GameObject("wave", typeof(RectTransform)).AddComponent<SoundWaveEffect>();
        var bars = Enumerable.Range(0, 6).Select(i =>
        {
            var bar = (RectTransform)new GameObject("bar" + i, typeof(RectTransform)).transform;
            bar.SetParent(wave.transform, false);
            // A starting size outside the expected range, so a bar the effect never touched would
            // fail the checks.
            bar.sizeDelta = new Vector2(5, 5);
            return bar;
        }).ToArray();
        var heights = new HashSet<float>();

        wave.PlayEffect();
        for (var step = 0; step < 40; step++)
        {
            // A frame of one step: the new heights are set and reached within it.
            _test.Host.RunFrames(1, SoundWaveEffect.StepSeconds);
            foreach (var bar in bars)
            {
                Assert.Equal(21f, bar.sizeDelta.x);
                Assert.InRange(bar.sizeDelta.y, 23f, 89f);
                // Heights are whole numbers, which leaves 89 − 23 + 1 = 67 possible values.
                Assert.Equal(bar.sizeDelta.y, MathF.Round(bar.sizeDelta.y));
                heights.Add(bar.sizeDelta.y);
            }
        }

        // Six bars over 40 steps give 240 heights for those 67 values, so more than 40 different
        // ones and both ends of the range should turn up.
        Assert.True(heights.Count > 40 && heights.Min() < 28 && heights.Max() > 84, $"heights do not spread over 23 … 89: {heights.Count} values");

        wave.StopEffect();
        // Four frames of 0.05 s are one full step, which lets a movement already under way finish
        // before the sizes are noted. The next 20 frames cover five steps in which nothing may
        // change.
        _test.Host.RunFrames(4, 0.05);
        var stopped = bars.Select(b => b.sizeDelta).ToArray();
        _test.Host.RunFrames(20, 0.05);
        Assert.Equal(stopped, bars.Select(b => b.sizeDelta));

        wave.PlayEffect();
        _test.Host.RunFrames(8, 0.05);
        // Deactivating the object must stop the effect as StopEffect does, and activating it again
        // must not resume it.
        wave.gameObject.SetActive(false);
        wave.gameObject.SetActive(true);
        _test.Host.RunFrames(4, 0.05);
        stopped = bars.Select(b => b.sizeDelta).ToArray();
        _test.Host.RunFrames(20, 0.05);
        Assert.Equal(stopped, bars.Select(b => b.sizeDelta));
    }

    /// <summary>A symbol: a skeleton graphic on a canvas, with a counter label and a fly path among its descendants.</summary>
    private static SkelecionGraphicUtil Symbol(out SkeletonGraphic graphic)
    {
        var canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var symbol = new GameObject("symbol", typeof(RectTransform));
        symbol.transform.SetParent(canvas.transform, false);
        graphic = symbol.AddComponent<SkeletonGraphic>();
        graphic.skeletonData = EffectScene.Skeleton();
        var path = new GameObject("fly", typeof(RectTransform));
        path.transform.SetParent(symbol.transform, false);
        path.AddComponent<FlyTool>();
        var label = new GameObject("times", typeof(RectTransform));
        label.transform.SetParent(path.transform, false);
        label.AddComponent<Text>();
        // Added last, when the path and the label already exist, so that the helper can find them
        // below its own object.
        var util = symbol.AddComponent<SkelecionGraphicUtil>();
        util.skelecionGraphic = graphic;
        return util;
    }
}
