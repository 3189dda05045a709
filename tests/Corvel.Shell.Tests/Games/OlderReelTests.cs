/*
 * Checks how a reel lays out its cells and makes the first step of a spin, and how a cell takes,
 * animates and drops an animation child. The Reel helper wires a manager, a canvas and one Symbol
 * per multiplier by hand but leaves Init uncalled, so the layout and spin tests call it
 * themselves. The tests advance time through the TestHost, which lets them look at a tween partway
 * or at a component just before and after the end of a frame.
 */
using Corvel.Engine;
using Corvel.Engine.Skeletons;
using Corvel.Engine.UI;

namespace Corvel.Shell.Tests.Games;

/// <summary>The older reels: the layout around the middle cell, the first step of a spin, and the animation child of a cell.</summary>
[Collection("Engine")]
public sealed class OlderReelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts with its own
    /// host and Dispose ends it afterwards.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Init_stacks_cells_of_multipliers_1_2_1_1_3_edge_to_edge_around_the_middle_one()
    {
        var reel = Reel(1, 2, 1, 1, 3);
        reel.Init();

        // The positions work as lower edges, with the third of five cells at 0. Going up, a cell
        // starts where the one below ends: 0 + 100 = 100, then 100 + 100 = 200. Going down, a cell
        // drops by its own height: 0 - 200 = -200, then -200 - 100 = -300.
        Assert.Equal([-300f, -200f, 0f, 100f, 200f], reel.symbls.Select(s => s.transform.localPosition.y));
        Assert.Equal([100f, 200f, 100f, 100f, 300f], reel.symbls.Select(s => s.rect!.rect.height));
        Assert.All(reel.symbls, s => Assert.Equal(90f, s.rect!.rect.width));
        // The helper sets these three values only on the manager, so the reel must get them from
        // there.
        Assert.Equal((100f, 90f, 0.5f), (reel.symbolHeight, reel.symbolWidth, reel.startSpeed));
    }

    [Fact]
    public void Init_on_one_cell_puts_it_at_the_origin_and_without_cells_or_manager_is_an_error()
    {
        var reel = Reel(2);
        // The 55 is there to be overwritten: a lone cell is its own middle cell, so Init must
        // bring it back to 0.
        reel.symbls[0].transform.localPosition = new Vector3(0, 55, 0);
        reel.Init();
        Assert.Equal(Vector3.zero, reel.symbls[0].transform.localPosition);
        Assert.Equal(200f, reel.symbls[0].rect!.rect.height);

        // The empty list is tried while the manager is still set, so the first exception can only
        // come from the missing cells.
        reel.symbls.Clear();
        Assert.Throws<InvalidOperationException>(reel.Init);
        reel.reelMgr = null;
        Assert.Throws<InvalidOperationException>(reel.Init);
    }

    [Fact]
    public void Play_moves_the_reel_down_by_the_second_cells_height_over_startSpeed_eased_by_startCurve()
    {
        var reel = Reel(1, 2, 1);
        // An ease that is at 90 % of the way after a quarter of the time.
        reel.reelMgr!.startCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.25f, 0.9f), new Keyframe(1, 1));
        // Init has to run before Play, because the step is as long as symbls[1] is high, here 2 *
        // 100 = 200.
        reel.Init();
        reel.transform.localPosition = new Vector3(0, 50, 0);

        var start = _host.Host.Now;
        reel.Play();
        // 0.125 s is a quarter of the 0.5 s step, where the curve has reached 0.9: 50 - 200 * 0.9
        // = -130. A linear ease would only be at 50 - 200 * 0.25 = 0, well outside the range
        // checked below.
        _host.Host.Step(0.125);
        var early = reel.transform.localPosition.y;
        _host.RunUntil(() => reel.transform.localPosition.y <= -150f, 2, "the first step's end");
        Assert.InRange(_host.Host.Now - start, 0.45, 0.6);
        // Time goes on past the end of the step, so the exact check below also shows that the reel
        // rests at -150.
        _host.Host.Step(0.2);

        Assert.InRange(early, 50f - 200f * 0.95f, 50f - 200f * 0.85f);
        Assert.Equal(-150f, reel.transform.localPosition.y, 3);

        // One cell is left, so there is no second cell to give the step its length and Play must
        // refuse.
        reel.symbls.RemoveRange(1, 2);
        Assert.Throws<InvalidOperationException>(reel.Play);
    }

    [Fact]
    public void An_animation_child_takes_the_icons_place_once_with_its_own_drawing_layer()
    {
        var cell = Reel(1).symbls[0];
        var child = new GameObject("Wild", typeof(RectTransform));
        // Off-centre and doubled on purpose: the zero position and unit scale below then prove
        // that AddChild resets both.
        child.transform.localPosition = new Vector3(5, 5, 0);
        child.transform.localScale = new Vector3(2, 2, 2);
        var graphic = new GameObject("Skeleton", typeof(RectTransform)).AddComponent<SkeletonGraphic>();
        // The graphic sits one level below the child, so AddChild has to look through descendants
        // to fill skelecionGraphic.
        graphic.transform.SetParent(child.transform, false);

        cell.AddChild(child, 7);

        Assert.Same(cell.transform, child.transform.parent);
        Assert.Equal((Vector3.zero, Vector3.one), (child.transform.localPosition, child.transform.localScale));
        Assert.False(cell.icon!.enabled);
        Assert.Same(graphic, cell.skelecionGraphic);
        var layer = child.GetComponent<Canvas>()!;
        Assert.True(layer.overrideSorting);
        Assert.Equal(7, layer.sortingOrder);
        Assert.False(cell.ChildIsNull());

        // A cell holds one child at a time. While Wild is there, this call changes neither the
        // child nor its sorting order, although it passes layer 0.
        cell.AddChild(new GameObject("Other"), 0);
        Assert.Same(child, cell.child);
        Assert.Equal(7, layer.sortingOrder);

        cell.RemoveChild();
        Assert.True(cell.ChildIsNull());
        // No frame has run since RemoveChild, so the child must count as null at once.
        Assert.True(child.IsNull());
        Assert.True(cell.icon.enabled);
        Assert.Null(cell.skelecionGraphic);
    }

    [Fact]
    public void A_child_added_with_layer_0_loses_its_drawing_layer_at_the_end_of_the_frame()
    {
        var cell = Reel(1).symbls[0];
        var child = new GameObject("Scatter", typeof(RectTransform));
        var layer = child.AddComponent<Canvas>();

        cell.AddChild(child, 0);
        // The removal is deferred: code that reads the Canvas in the same frame as AddChild still
        // finds it.
        Assert.False(layer.IsNull());
        _host.Host.Step(0.02);
        Assert.True(layer.IsNull());
    }

    [Fact]
    public void PlaySpineAnimation_clears_every_track_and_loops_the_animation_on_track_1()
    {
        var cell = Reel(1).symbls[0];
        var child = new GameObject("Wild", typeof(RectTransform));
        var graphic = child.AddComponent<SkeletonGraphic>();
        graphic.skeletonData = SkeletonReader.Read("""
            { "format": "corvel-skeleton", "version": 1, "bones": [{ "name": "root" }], "slots": [], "skins": [], "events": [],
              "animations": [
                { "name": "idle", "timelines": [{ "bone": "root", "type": "translate", "keys": [{ "time": 0 }, { "time": 1, "x": 4 }] }] },
                { "name": "win", "timelines": [{ "bone": "root", "type": "translate", "keys": [{ "time": 0 }, { "time": 1, "y": 4 }] }] } ] }
            """, "wild.skeleton.json", _ => null);
        cell.AddChild(child, 3);
        // The state is read only after a frame has run with the data set and the child attached,
        // so keep this step ahead of SetAnimation.
        _host.Host.Step(0.02);
        // Occupies track 0, so the check below can tell that PlaySpineAnimation replaced idle and
        // did not merely add win on track 1.
        graphic.state!.SetAnimation(0, "idle", true);

        cell.PlaySpineAnimation("win");

        Assert.Equal("win", graphic.state.GetCurrent(1)!.animation.name);
        Assert.True(graphic.state.GetCurrent(1)!.loop);
        Assert.NotEqual("idle", graphic.state.GetCurrent(0)?.animation.name);
        // The test put nothing on track 2, yet it holds an entry: clearing a track places
        // something on it and does not leave it empty.
        Assert.NotNull(graphic.state.GetCurrent(2));
        Assert.ThrowsAny<Exception>(() => cell.PlaySpineAnimation("no_such"));
    }

    [Fact]
    public void A_skeleton_with_more_animations_than_tracks_pauses_every_track_there_is()
    {
        var cell = Reel(1).symbls[0];
        var child = new GameObject("Crowd", typeof(RectTransform));
        var graphic = child.AddComponent<SkeletonGraphic>();
        // With ten more animations than tracks, a loop bounded only by the animation count would
        // run past the last valid index, MaxTracks - 1.
        var animations = string.Join(",", Enumerable.Range(0, AnimationState.MaxTracks + 10).Select(i =>
            $$"""{ "name": "a{{i}}", "timelines": [{ "bone": "root", "type": "translate", "keys": [{ "time": 0 }, { "time": 1, "x": 1 }] }] }"""));
        graphic.skeletonData = SkeletonReader.Read($$"""
            { "format": "corvel-skeleton", "version": 1, "bones": [{ "name": "root" }], "slots": [], "skins": [], "events": [], "animations": [{{animations}}] }
            """, "crowd.skeleton.json", _ => null);
        cell.AddChild(child, 1);
        _host.Host.Step(0.02);

        cell.PlaySpineAnimation("a7");

        Assert.Equal("a7", graphic.state!.GetCurrent(1)!.animation.name);
        Assert.NotNull(graphic.state.GetCurrent(AnimationState.MaxTracks - 1));
    }

    [Fact]
    public void Cells_show_and_hide_descendants_by_name_or_path_and_size_their_icon_to_a_sprite()
    {
        var cell = Reel(1).symbls[0];
        var glow = new GameObject("Glow");
        glow.transform.SetParent(cell.transform, false);
        var spark = new GameObject("Spark");
        spark.transform.SetParent(glow.transform, false);

        // Spark is a grandchild of the cell, so a bare name must be found below the direct
        // children too, while a path is followed from the cell.
        cell.HideChild("Spark");
        Assert.False(spark.activeSelf);
        cell.ShowChild("Glow/Spark");
        Assert.True(spark.activeSelf);
        // An unknown name is passed over without an exception.
        cell.HideChild("Nope");
        cell.SetBgShowState(false);
        Assert.False(cell.bg!.activeSelf);

        var sprite = Sprite.Create(new Texture2D(40, 30), new Rect(0, 0, 40, 30), new Vector2(0.5f, 0.5f));
        // The icon gets a material first, so the null check at the end shows that the calls in
        // between cleared it.
        cell.icon!.material = new Material("blur");
        cell.SetImage(sprite);
        cell.SetBlur(true);
        Assert.Same(sprite, cell.icon.sprite);
        Assert.Equal(new Vector2(40, 30), cell.icon.rectTransform.rect.size);
        Assert.Null(cell.icon.material);
    }

    /// <summary>A reel on a canvas whose cells have the multipliers given, bottom to top, under a manager of 100-unit cells 90 wide.</summary>
    private static SlotReelConfig Reel(params int[] multipliers)
    {
        var mgr = new GameObject("Mgr").AddComponent<SlotReelMgr>();
        mgr.symbolHeight = 100;
        mgr.symbolWidth = 90;
        mgr.startSpeed = 0.5f;
        var screen = new GameObject("Screen", typeof(RectTransform), typeof(Canvas));
        var reel = new GameObject("Reel", typeof(RectTransform)).AddComponent<SlotReelConfig>();
        reel.transform.SetParent(screen.transform, false);
        reel.reelMgr = mgr;
        foreach (var (m, i) in multipliers.Select((m, i) => (m, i)))
        {
            // The starting height of 10 matches no multiplier times 100, so the height checks pass
            // only if Init has resized the cell.
            var go = new GameObject("Symbol" + i, typeof(RectTransform));
            go.transform.SetParent(reel.transform, false);
            ((RectTransform)go.transform).sizeDelta = new Vector2(90, 10);
            var symbol = go.AddComponent<Symbol>();
            symbol.symbolMultpl = m;
            symbol.rect = (RectTransform)go.transform;
            var icon = new GameObject("Icon", typeof(RectTransform));
            icon.transform.SetParent(go.transform, false);
            symbol.icon = icon.AddComponent<Image>();
            symbol.bg = new GameObject("Bg");
            symbol.bg.transform.SetParent(go.transform, false);
            reel.symbls.Add(symbol);
        }

        // Init has not run here; tests that need just a cell take symbls[0] and skip it.
        return reel;
    }
}
