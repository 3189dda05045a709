/*
 * Exercises the screen ripple, the skeleton and particle layering helpers by driving the engine
 * frame by frame and reading back what a renderer would get: material parameters, sorting orders,
 * particle counts and the batch names from EffectScene.DrawOrder. A test builds its objects, sets
 * the component's fields, calls RunFrames and then asserts, because several results appear only
 * once a frame has run. xUnit creates a new instance, and so a new TestHost, for each test case.
 * The screen size and the ScreenEffects list are static, so the shared "Engine" collection
 * matters: it keeps these classes from running in parallel.
 */
using Corvel.Engine;
using Corvel.Engine.EventSystems;
using Corvel.Engine.Skeletons;
using Corvel.Engine.Tweening;
using Corvel.Engine.UI;
using Object = Corvel.Engine.Object;

namespace Corvel.Shell.Tests.Presentation;

/// <summary>The effect components on the headless host: the ripple's state and parameters, layering in the draw list, skeleton helpers and the sound-wave bars.</summary>
[Collection("Engine")]
public sealed class EffectTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so frames add up without rounding: four make 0.5 s
    /// and eight make 1 s.
    /// </summary>
    private const double Frame = 0.125;
    private readonly TestHost _test = new(randomSeed: 11);

    /// <summary>
    /// Runs after the field initialisers, so the host already exists. 800 by 400 gives the aspect
    /// of 2 that the expected droplet x values are multiplied by.
    /// </summary>
    public EffectTests() => Screen.SetSize(800, 400);

    public void Dispose()
    {
        // The list of active passes is static and would outlive this instance, so it is emptied
        // before the host goes. The test of an ending world has already disposed the host by this
        // point, so the host's Dispose must accept a second call.
        ScreenEffects.Clear();
        _test.Dispose();
    }

    [Fact]
    public void Four_taps_fill_the_three_droplets_and_the_fourth_replaces_the_first()
    {
        var input = SimulatedInput.Install();
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        var ripple = camera.gameObject.AddComponent<RippleEffect>();
        ripple.c = camera;
        var click = camera.gameObject.AddComponent<ClickEmit>();
        click.ripple = ripple;
        // Two frames before the first tap are what makes an unused droplet read 1000 + 2 × 0.125 =
        // 1000.25 below.
        _test.Host.RunFrames(2, Frame);
        var material = Assert.Single(ScreenEffects.Active);
        Assert.Equal("Corvel/Ripple", material.shaderName);
        // Never emitted: 1000 plus the time run since.
        Assert.Equal(1000.25f, material.GetVector("_Drop3").z, 3);

        (float X, float Y)[] taps = [(0.1f, 0.2f), (0.3f, 0.4f), (0.5f, 0.6f), (0.7f, 0.8f)];
        foreach (var (x, y) in taps)
        {
            click.x = x;
            click.y = y;
            // Press and release both happen between frames, so the click has to be noticed by the
            // next frame although the button is up again.
            input.Press();
            input.Release();
            _test.Host.RunFrames(2, Frame);
        }

        // x is scaled by the camera's aspect, 800 / 400; a tap counts from the frame it is seen in, 0.25 s apart.
        Assert.Equal(new Vector4(1.4f, 0.8f, 0.125f, 0), material.GetVector("_Drop1"));
        // Slots are filled in turn. Tap 4 wrapped round to _Drop1 with x = 0.7 × 2 = 1.4, while
        // taps 2 and 3 keep their slots and are older by 0.5 s and 0.25 s: 0.125 + 0.5 = 0.625 and
        // 0.125 + 0.25 = 0.375.
        Assert.Equal(new Vector4(0.6f, 0.4f, 0.625f, 0), material.GetVector("_Drop2"));
        Assert.Equal(new Vector4(1.0f, 0.6f, 0.375f, 0), material.GetVector("_Drop3"));
        // One log line per tap shows that a click is not counted again in the second frame that
        // follows it.
        Assert.Equal(4, _test.Log.Count(l => l.Text == "press mouse ."));
        Assert.Equal(new Vector4(2f, 1f, 0.8f, 0f), material.GetVector("_Params1"));
        Assert.Equal(new Vector4(1f, 0.5f, 0.5f, 0.7f), material.GetVector("_Params2"));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1f), material.GetVector("_Reflection"));
        Assert.Equal(-1f, material.GetFloat("_SeaLevel"));

        ripple.SetSeaLevel(0.25f);
        // A direct Emit takes the slot after the last tap's, _Drop2. It has aged 0.125 after a
        // single frame, whereas a tap needs two frames to reach that age, since it is first seen
        // during a frame.
        ripple.Emit(0.5f, 0.5f);
        _test.Host.RunFrames(1, Frame);
        Assert.Equal(0.25f, material.GetFloat("_SeaLevel"));
        Assert.Equal(new Vector4(1.0f, 0.5f, 0.125f, 0), material.GetVector("_Drop2"));
    }

    [Fact]
    public void The_waveform_is_baked_into_a_clamped_bilinear_lookup_of_2048_pixels()
    {
        var ripple = new GameObject("camera").AddComponent<RippleEffect>();
        ripple.c = ripple.gameObject.AddComponent<Camera>();
        _test.Host.RunFrames(1, Frame);
        var lookup = Assert.IsType<Texture2D>(Assert.Single(ScreenEffects.Active).GetTexture("_GradTex"));

        Assert.Equal((2048, 1), (lookup.width, lookup.height));
        Assert.Equal(TextureWrapMode.Clamp, lookup.wrapMode);
        Assert.Equal(FilterMode.Bilinear, lookup.filterMode);
        foreach (var i in new[] { 0, 102, 307, 1024, 2047 })
        {
            // The sample position is i / 2048, not i / 2047, so the last pixel holds the curve at
            // about 0.9995 rather than at 1. The value goes into all four channels.
            var expected = (byte)Math.Round(ripple.waveform.Evaluate(i / 2048f) * 255f);
            Assert.Equal(new Color32(expected, expected, expected, expected), lookup.GetPixel32(i, 0));
        }

        // The loop above takes its expectation from the component's own curve and would pass for
        // any shape, so these three lines pin the default one. The start is 0.5: 0.5 × 255 =
        // 127.5, which Math.Round takes to the even 128. Pixels 102 and 307 lie at 102 / 2048 ≈
        // 0.05 and 307 / 2048 ≈ 0.15.
        Assert.Equal(128, lookup.GetPixel32(0, 0).r);
        Assert.True(lookup.GetPixel32(102, 0).r > 250, "the first crest at 0.05 is not near 1");
        Assert.True(lookup.GetPixel32(307, 0).r < 30, "the first trough at 0.15 is not near 0.1");
    }

    [Fact]
    public void The_ripple_pass_leaves_while_disabled_and_with_its_camera_and_a_missing_camera_is_logged_but_runs()
    {
        var ripple = new GameObject("camera").AddComponent<RippleEffect>();
        // The camera field is left unset. Three frames are run so that an error repeated per frame
        // would be caught by the check for a single error below.
        _test.Host.RunFrames(3, Frame);
        Assert.True(_test.Logged(LogType.Error, "error  it is null"));
        var material = Assert.Single(ScreenEffects.Active);
        Assert.Equal(new Vector4(2f, 1f, 0.8f, 0f), material.GetVector("_Params1"));
        Assert.Single(_test.Errors);

        // No frame runs between these steps, so switching the component off and on must remove and
        // restore the pass at once, and with the same material rather than a new one.
        ripple.enabled = false;
        Assert.Empty(ScreenEffects.Active);
        ripple.enabled = true;
        Assert.Same(material, Assert.Single(ScreenEffects.Active));
        Object.Destroy(ripple.gameObject);
        // Object.Destroy is given a frame to take effect before the pass and its material are
        // expected to be gone.
        _test.Host.RunFrames(1, Frame);
        Assert.Empty(ScreenEffects.Active);
        Assert.False(Object.IsAlive(material));
    }

    [Fact]
    public void A_world_that_ends_takes_its_ripple_pass_and_frees_its_material()
    {
        new GameObject("camera").AddComponent<RippleEffect>();
        _test.Host.RunFrames(1, Frame);
        var material = Assert.Single(ScreenEffects.Active);

        // ScreenEffects.Clear has not run yet, so an empty list here can only come from the host's
        // own teardown reaching the component.
        _test.Dispose();
        Assert.Empty(ScreenEffects.Active);
        Assert.False(Object.IsAlive(material));
    }

    [Fact]
    public void SpineParam_puts_the_particles_two_below_the_skeleton_and_its_canvas_layers_where_it_says_in_the_draw_list()
    {
        var stage = EffectScene.Canvas("stage");
        var panel = EffectScene.Canvas("panel", stage.transform);
        var go = new GameObject("spine");
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.skeletonData = EffectScene.Skeleton();
        var param = go.AddComponent<SpineParam>();
        param.skeletonAnimation = skeleton;
        // The null entries here and in canvasList check that an empty slot is passed over by the
        // layering and by the hide and show calls.
        param.particleSystems = [EffectScene.Sparks("sparks", go.transform), null];
        param.particleSystemsHiger = [EffectScene.Sparks("glow", go.transform)];
        param.canvasList = [panel, null];

        param.SetOrderinLayer(10);
        param.SetEffectHigher(12);
        param.SetCanvasLayer(9);
        _test.Host.RunFrames(1, Frame);
        Assert.Equal(10, skeleton.sortingOrder);
        Assert.Equal(8, param.particleSystems[0]!.GetComponent<ParticleSystemRenderer>()!.sortingOrder);
        // Ascending order explains the list: the stage stays at its default, sparks are at 10 − 2
        // = 8, the panel at 9, the skeleton at 10 and the glow at 12.
        Assert.Equal(["stage image", "sparks", "panel image", "spine", "glow"], EffectScene.DrawOrder());

        param.SetOrderinLayerSame(10);
        param.SetCanvasLayer(11);
        _test.Host.RunFrames(1, Frame);
        Assert.Equal(10, param.particleSystems[0]!.GetComponent<ParticleSystemRenderer>()!.sortingOrder);
        // Skeleton and sparks now tie at 10, and the skeleton is drawn first. The glow keeps the
        // 12 it was given earlier, as SetOrderinLayerSame leaves the higher systems alone.
        Assert.Equal(["stage image", "spine", "sparks", "panel image", "glow"], EffectScene.DrawOrder());

        param.HideEffect();
        param.HideHigherEffect();
        _test.Host.RunFrames(1, Frame);
        Assert.Equal(["stage image", "spine", "panel image"], EffectScene.DrawOrder());
        param.ReShowEffect();
        param.ShowHigherEffect();
        _test.Host.RunFrames(1, Frame);
        // Three is one burst: showing the system again neither loses its particles nor adds a
        // second burst to them.
        Assert.Equal(3, param.particleSystems[0]!.particleCount);
        Assert.Equal(["stage image", "spine", "sparks", "panel image", "glow"], EffectScene.DrawOrder());
    }

    [Fact]
    public void SpineParam_fades_and_tints_its_skeleton_and_does_nothing_without_one()
    {
        var skeleton = new GameObject("spine").AddComponent<SkeletonAnimation>();
        skeleton.skeletonData = EffectScene.Skeleton();
        var param = skeleton.gameObject.AddComponent<SpineParam>();
        param.skeletonAnimation = skeleton;
        var faded = 0;

        var tween = param.SetSpineAlpha(1f, 0f, 1f, Easing.Linear, () => faded++);
        Assert.NotNull(tween);
        // Four frames are half of the 1 s fade, so linear easing from 1 to 0 gives 0.5; the next
        // four finish it and run the callback.
        _test.Host.RunFrames(4, Frame);
        Assert.Equal(0.5f, skeleton.skeleton!.alpha, 4);
        _test.Host.RunFrames(4, Frame);
        Assert.Equal(0f, skeleton.skeleton.alpha);
        Assert.Equal(1, faded);

        param.SetSpineColorGray();
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), skeleton.skeleton.color);
        param.SetSpineColorWhite();
        Assert.Equal(Color.white, skeleton.skeleton.color);

        var bare = new GameObject("bare").AddComponent<SpineParam>();
        // Without a skeleton there is no tween to return and the callback is never run. The ten
        // frames below last 1.25 s, longer than the fade would, and the count stays at 1 from the
        // first fade.
        Assert.Null(bare.SetSpineAlpha(1f, 0f, 1f, Easing.Linear, () => faded++));
        bare.SetOrderinLayer(3);
        bare.SetSpineColorGray();
        bare.ReShowEffect();
        _test.Host.RunFrames(10, Frame);
        Assert.Equal(1, faded);
    }

    /// <summary>
    /// The marker canvas sits at 6. With recursion the systems count up from 5, so the marker ties
    /// with "b" and is drawn after it but before "c" at 7; without recursion all three share 5 and
    /// the marker comes last.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 5, 6, 7 }, new[] { "a", "b", "marker image", "c" })]
    [InlineData(false, new[] { 5, 5, 5 }, new[] { "a", "b", "c", "marker image" })]
    public void EffectLayer_orders_its_systems_from_the_order_given_in_the_draw_list(bool recursion, int[] orders, string[] drawn)
    {
        var layer = new GameObject("effects").AddComponent<EffectLayer>();
        var systems = new[] { EffectScene.Sparks("a"), EffectScene.Sparks("b"), EffectScene.Sparks("c") };
        layer.particleSystems = systems;
        EffectScene.Canvas("marker").sortingOrder = 6;

        layer.SetOrderinLayer(5, recursion);
        _test.Host.RunFrames(1, Frame);

        Assert.Equal(orders, systems.Select(s => s.GetComponent<ParticleSystemRenderer>()!.sortingOrder));
        Assert.Equal(drawn, EffectScene.DrawOrder());

        // An empty slot is skipped and keeps its place in the count.
        layer.particleSystems = [systems[0], null, systems[1]];
        layer.SetOrderinLayer(20, recursion);
        // With recursion the null slot uses up 21, so the second system gets 22. The third system
        // is no longer in the list and keeps its earlier order, 7 or 5.
        Assert.Equal(recursion ? [20, 22, 7] : new[] { 20, 20, 5 }, systems.Select(s => s.GetComponent<ParticleSystemRenderer>()!.sortingOrder));
    }

    [Fact]
    public void EffectLayer_Play_clears_every_system_and_starts_all_or_only_the_first_again()
    {
        var layer = new GameObject("effects").AddComponent<EffectLayer>();
        var first = EffectScene.Sparks("first");
        // The child is not put in the layer's list, so whatever happens to it below must reach it
        // through its parent.
        var child = EffectScene.Sparks("child", first.transform);
        var second = EffectScene.Sparks("second");
        layer.particleSystems = [first, second];
        _test.Host.RunFrames(4, Frame);
        Assert.All(new[] { first, child, second }, s => Assert.Equal(3, s.particleCount));

        layer.Play(false);
        // Checked before another frame, so the particles must be cleared within the call itself.
        Assert.All(new[] { first, child, second }, s => Assert.Equal(0, s.particleCount));
        _test.Host.RunFrames(1, Frame);
        Assert.Equal((3, 3, 0), (first.particleCount, child.particleCount, second.particleCount));
        Assert.True(first.isPlaying && child.isPlaying && second.isStopped);
        // Four frames had already run, so a time of one frame shows that the system began again
        // instead of carrying on.
        Assert.Equal(0.125f, first.time, 3);

        layer.Play(true);
        _test.Host.RunFrames(1, Frame);
        Assert.Equal((3, 3, 3), (first.particleCount, child.particleCount, second.particleCount));

        layer.particleSystems = [];
        // Play(false) needs a first system and throws on an empty list; Play(true) has nothing to
        // start and returns normally.
        Assert.Throws<InvalidOperationException>(() => layer.Play(false));
        layer.Play(true);
    }
}
