/*
 * Builders, reels, cells and curve tables are exercised without a window, on a fresh headless host
 * for each test. Most grids come from ReelGrid and are laid out by calling Create on its builder;
 * cells and themed parts are often assembled by hand. Configuration is assigned while an object is
 * inactive and takes effect when it is activated, and reels find their curve table only once a
 * frame has run, so the order of these steps is part of what is tested. Errors raised during
 * activation are read from the host's error list, while direct calls throw to the caller.
 */
using Corvel.Engine;
using Corvel.Engine.Skeletons;
using Corvel.Engine.UI;
using Object = Corvel.Engine.Object;

namespace Corvel.Shell.Tests.Games;

/// <summary>The reel-grid builders, the curve table, the symbol cells and the reels, on the headless host.</summary>
[Collection("Engine")]
public sealed class SlotReelGridTests : IDisposable
{
    /// <summary>
    /// Created before each test's objects and disposed after them; it also supplies the frames and
    /// collects the errors.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Create_lays_six_reels_of_five_cells_one_reel_width_and_one_cell_height_apart()
    {
        var grid = new ReelGrid();
        grid.Creator.Create();

        // Create renames the reel template and moves it under the grid root, beside the Reels
        // parent and not in it. It stays inactive with an empty list, so it adds neither a visible
        // reel nor a child to the count below.
        var template = grid.Creator.reelTemplate!;
        Assert.Equal("Reel_1", template.name);
        Assert.Same(grid.Root.transform, template.transform.parent);
        Assert.Equal(Vector3.zero, template.transform.localPosition);
        Assert.Empty(template.list);
        Assert.False(template.gameObject.activeSelf);

        Assert.Equal(6, grid.Reels.childCount);
        for (var i = 0; i < 6; i++)
        {
            var reel = grid.Reel(i);
            Assert.Equal("Reel_" + (i + 1), reel.name);
            // The copies are active although both templates are inactive.
            Assert.True(reel.gameObject.activeSelf);
            // The spacing is the template's width of 150, so the sixth reel stands at 750.
            Assert.Equal(new Vector3(150 * i, 0, 0), reel.transform.localPosition);
            Assert.Equal(["Symbol_1", "Symbol_2", "Symbol_3", "Symbol_4", "Symbol_5"], reel.list.Select(c => c.name));
            // The spacing is the cell template's height of 120, counted upwards from the reel's
            // origin, so the list runs from bottom to top.
            Assert.Equal([0f, 120f, 240f, 360f, 480f], reel.list.Select(c => c.transform.localPosition.y));
            Assert.All(reel.list, c => Assert.True(c.gameObject.activeInHierarchy));
            // Later cells first among the children, so each is drawn behind the one below it.
            Assert.Equal(["Symbol_5", "Symbol_4", "Symbol_3", "Symbol_2", "Symbol_1"], Enumerable.Range(0, 5).Select(k => reel.transform.GetChild(k).name));
        }
    }

    /// <summary>
    /// The two cases differ in what remains: no reels leaves the parent empty and gives the last
    /// assertion nothing to visit, while no cells still yields three reels, each of length 0.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(3, 0)]
    public void Create_with_no_reels_or_no_cells_still_moves_the_template(int reels, int cells)
    {
        var grid = new ReelGrid(reels, cells);
        grid.Creator.Create();

        Assert.Equal("Reel_1", grid.Creator.reelTemplate!.name);
        Assert.Same(grid.Root.transform, grid.Creator.reelTemplate.transform.parent);
        Assert.Equal(reels, grid.Reels.childCount);
        Assert.All(Enumerable.Range(0, reels), i => Assert.Equal(0, grid.Reel(i).GetLength()));
    }

    [Fact]
    public void Create_without_a_template_or_parent_is_an_error_naming_it()
    {
        var grid = new ReelGrid();
        grid.Creator.ReelParent = null;
        var error = Assert.Throws<InvalidOperationException>(grid.Creator.Create);
        Assert.Contains("ReelParent is not set", error.Message, StringComparison.Ordinal);

        // The parent is restored first, so the second error can come only from the missing symbol
        // template.
        grid.Creator.ReelParent = grid.Reels;
        grid.Creator.symbolTemplate = null;
        Assert.Contains("symbolTemplate", Assert.Throws<InvalidOperationException>(grid.Creator.Create).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_themed_builder_ties_its_reels_and_cells_to_itself()
    {
        var root = new GameObject("Themed", typeof(RectTransform));
        var creator = root.AddComponent<OrvaneReelCreator>();
        var reel = new GameObject("Reel", typeof(RectTransform));
        ((RectTransform)reel.transform).sizeDelta = new Vector2(80, 300);
        var cell = new GameObject("Cell", typeof(RectTransform));
        ((RectTransform)cell.transform).sizeDelta = new Vector2(80, 60);
        creator.reelTemplate = reel.AddComponent<OrvaneReel>();
        creator.symbolTemplate = cell.AddComponent<OrvaneSymbol>();
        // ReelParent is the builder's own transform here, so the moved template comes first among
        // its children and the built reels are children 1 and 2.
        creator.ReelParent = root.transform;
        creator.reelCount = 2;
        creator.reelItemCount = 3;

        creator.Create();

        var built = Enumerable.Range(1, 2).Select(i => root.transform.GetChild(i).GetComponent<OrvaneReel>()!).ToList();
        // Every reel and every cell refers back to the builder that made it.
        Assert.All(built, r => Assert.Same(creator, r.creator));
        Assert.All(built.SelectMany(r => r.list), c => Assert.Same(creator, c.creator));
        // Heights step by the cell's 60, and the second reel stands one reel width of 80 to the
        // right.
        Assert.Equal([0f, 60f, 120f], built[1].list.Select(c => c.transform.localPosition.y));
        Assert.Equal(80f, built[1].transform.localPosition.x);
        // A cell that has been given no index holds -1.
        Assert.All(built.SelectMany(r => r.list), c => Assert.Equal(-1, c.index));
    }

    [Fact]
    public void A_themed_cell_hosts_its_animation_object_and_sorts_its_layer_only_with_one_attached()
    {
        var screen = new GameObject("Screen", typeof(RectTransform), typeof(Canvas));
        var cell = new GameObject("Cell", typeof(RectTransform)).AddComponent<OrvaneSymbol>();
        cell.transform.SetParent(screen.transform, false);
        cell.spineParent = new GameObject("SpineParent", typeof(RectTransform)).transform;
        cell.spineParent.SetParent(cell.transform, false);
        var layer = new GameObject("Layer", typeof(RectTransform)).AddComponent<Canvas>();
        layer.transform.SetParent(cell.transform, false);

        // Without an animation object SetOrder leaves the layer alone; the same call after
        // AddChild takes effect.
        cell.SetOrder(9);
        Assert.False(layer.overrideSorting);

        var spine = new GameObject("Spine", typeof(RectTransform)).transform;
        // Position, scale and rotation all start away from their neutral values, so the reset done
        // by AddChild can be seen in each.
        spine.localPosition = new Vector3(3, 4, 0);
        spine.localScale = new Vector3(2, 2, 2);
        spine.localRotation = Quaternion.Euler(0, 0, 30);
        cell.AddChild(spine);
        cell.SetOrder(9);

        // AddChild hangs the object under spineParent and remembers it in spine, the reference
        // that SetOrder depends on.
        Assert.Same(cell.spineParent, spine.parent);
        Assert.Same(spine, cell.spine);
        Assert.Equal((Vector3.zero, Vector3.one, Quaternion.identity), (spine.localPosition, spine.localScale, spine.localRotation));
        Assert.True(layer.overrideSorting);
        // The order reaches the Canvas on a child of the cell, not one on the cell itself.
        Assert.Equal(9, layer.sortingOrder);
    }

    [Fact]
    public void A_themed_cell_forwards_animation_counter_and_flight_to_the_skeleton_utility_of_its_animation_object()
    {
        var cell = new GameObject("Cell", typeof(RectTransform)).AddComponent<OrvaneSymbol>();
        cell.spineParent = cell.transform;
        var calls = 0;
        // With no animation object these three calls do nothing and do not throw. The callback is
        // dropped too: the later count of exactly 1 would be 2 if this flight had run it.
        cell.PlaySpineAnimation("win");
        cell.SetTimes("x3");
        cell.FlyPos(Vector3.one, 0.5f, () => calls++);

        var spine = new GameObject("Spine", typeof(RectTransform));
        // Kept inactive until the graphic, its data, the counter and the utility are in place, so
        // they wake together fully set up.
        spine.SetActive(false);
        var graphic = spine.AddComponent<SkeletonGraphic>();
        // The smallest skeleton that serves: one bone and a one-second animation "win" that moves
        // it to x = 4.
        graphic.skeletonData = SkeletonReader.Read("""
            { "format": "corvel-skeleton", "version": 1, "bones": [{ "name": "root" }], "slots": [], "skins": [], "events": [],
              "animations": [{ "name": "win", "timelines": [{ "bone": "root", "type": "translate", "keys": [{ "time": 0 }, { "time": 1, "x": 4 }] }] }] }
            """, "win.skeleton.json", _ => null);
        var counter = new GameObject("Counter", typeof(RectTransform)).AddComponent<Text>();
        counter.transform.SetParent(spine.transform, false);
        var fly = counter.gameObject.AddComponent<FlyTool>();
        spine.AddComponent<SkelecionGraphicUtil>().skelecionGraphic = graphic;
        spine.SetActive(true);
        cell.AddChild(spine.transform);
        // A frame passes before the animation is requested, so the newly woken components have
        // started.
        _host.Host.Step(0.02);

        cell.PlaySpineAnimation("win");
        cell.SetTimes("x3");
        // The utility plays on track 1, so that is the track to inspect.
        Assert.Equal("win", graphic.state!.GetCurrent(1)!.animation.name);
        Assert.Equal("x3", counter.text);
        cell.PauseSpineAniamtion();
        // Pausing takes "win" off track 1; an empty track satisfies this as well.
        Assert.NotEqual("win", graphic.state.GetCurrent(1)?.animation.name);

        cell.FlyPos(new Vector3(300, 200, 0), 0.5f, () => calls++);
        _host.RunUntil(() => calls > 0, 2, "the counter's flight");
        // The extra 0.2 s would expose a callback that ran a second time.
        _host.Host.Step(0.2);
        Assert.Equal(1, calls);
        // After the flight the counter is emptied and back at its starting position, ready for the
        // next use.
        Assert.Equal("", counter.text);
        Assert.Equal(Vector3.zero, fly.transform.localPosition);

        // An object that is attached but lacks the skeleton utility is an error, unlike having no
        // object at all.
        cell.spine = new GameObject("Plain").transform;
        Assert.Throws<InvalidOperationException>(() => cell.SetTimes("x1"));
    }

    [Fact]
    public void Builder_and_timing_defaults_are_the_authored_ones()
    {
        var creator = new GameObject("defaults").AddComponent<SlotCommonCreator>();
        Assert.Equal((6, 5), (creator.reelCount, creator.reelItemCount));
        // Values and fields are paired by position, so a new field must be added at the same place
        // in both arrays. Templates that leave times out rely on these numbers: the 0.97 s drop of
        // the script test comes from 0.04, 0.05 and 0.75.
        Assert.Equal(
            [0.04f, 0.04f, 1f, 1f, 0.05f, 0.04f, 0.75f, 0.75f, 0.75f, 0.75f, 1f, 1f, 1f, 1f, 0.4f, 0.5f, 1.2f],
            new[]
            {
                creator.reelTimeInterval, creator.reelDisappearTimeInterval, creator.waitDisappearReelTime, creator.waitFastDisappearReelTime,
                creator.showSymbolTimeInterval, creator.disappearSymbolTimeInterval, creator.showTimeLength, creator.disappearTimeLength,
                creator.showFastTimeLength, creator.disappearFastTimeLength, creator.StableToClearTime, creator.ClearToFiLLTime,
                creator.afterClearSameSymbolInTime, creator.freespinFinishToResultPanel, creator.waitForBoomEffect, creator.showBoomEffectTimeLength,
                creator.reelStopWaitShowPaytable,
            });
        Assert.Null(creator.showCurve);
    }

    [Fact]
    public void CopyCurve_takes_the_shared_curves_and_times_and_leaves_the_cascade_times()
    {
        var source = new GameObject("themed").AddComponent<OrvaneReelCreator>();
        source.showCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        source.disappearFastCurve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 0));
        // Each value differs from its default (0.04, 0.75 and 1.2), so a field that was not copied
        // would be noticed.
        source.reelTimeInterval = 0.3f;
        source.showTimeLength = 2f;
        source.reelStopWaitShowPaytable = 9f;
        source.reelCount = 2;
        var target = new GameObject("common").AddComponent<SlotCommonCreator>();
        target.creator = source;
        // The source still has 1 here, so a 7 that survives shows that this time is not copied.
        target.StableToClearTime = 7f;
        target.afterClearSameSymbolInCurve = new AnimationCurve(new Keyframe(0, 0));

        target.CopyCurve();

        Assert.Equal((0.3f, 2f, 9f), (target.reelTimeInterval, target.showTimeLength, target.reelStopWaitShowPaytable));
        Assert.Equal(source.showCurve.keys, target.showCurve!.keys);
        // The keys are equal but the curve is a separate object, so editing the target's curve
        // later does not alter the source's.
        Assert.NotSame(source.showCurve, target.showCurve);
        Assert.Equal(source.disappearFastCurve.keys, target.disappearFastCurve!.keys);
        Assert.Equal((7f, 1f, 1f, 1f), (target.StableToClearTime, target.ClearToFiLLTime, target.afterClearSameSymbolInTime, target.freespinFinishToResultPanel));
        Assert.NotNull(target.afterClearSameSymbolInCurve);
        // The reel count is layout, not timing: the source's 2 is not taken over.
        Assert.Equal(6, target.reelCount);

        // Without a source to copy from, the call fails and does not quietly keep the present
        // values.
        target.creator = null;
        Assert.Throws<InvalidOperationException>(target.CopyCurve);
    }

    [Fact]
    public void A_reel_finds_the_curve_table_of_its_grid_at_its_first_frame_and_a_reel_without_one_gives_none()
    {
        var ease = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        var grid = new ReelGrid(6, 5, new CurVeConfig { curveName = "drop", curve = ease });
        grid.Creator.Create();
        var lone = new GameObject("Lone").AddComponent<CommonSlotSymbolList>();
        // Reels look up their table at their first frame, so the curves are requested only after
        // this step.
        _host.Host.Step(0.02);

        // The reel hands out the very curve object that was configured, the same one the table
        // itself returns.
        Assert.Same(ease, grid.Reel(3).GetCurve("drop"));
        Assert.Same(ease, grid.Curves.GetAnimationCurve("drop"));
        Assert.Null(grid.Reel(3).GetCurve("missing"));
        // With no table above it the reel answers null, just as for an unknown name.
        Assert.Null(lone.GetCurve("drop"));
    }

    [Fact]
    public void A_cell_reaches_its_parts_by_name_and_unknown_names_give_none()
    {
        var go = new GameObject("Cell", typeof(RectTransform));
        // The names are read when the cell wakes, so it stays inactive until all four lists are
        // filled.
        go.SetActive(false);
        var icon = new GameObject("Icon", typeof(RectTransform)).AddComponent<Image>();
        var frame = new GameObject("Frame", typeof(RectTransform));
        var label = new GameObject("Win", typeof(RectTransform)).AddComponent<Text>();
        var cell = go.AddComponent<CommonSlotSymbol>();
        cell.imagesConfig = [new SymbolIconTemplate { iconName = "icon", icon = icon }];
        cell.uiObjectsConfig = [new SymbolUiObjectTemplate { uiObjectName = "frame", _uioObject = frame }];
        cell.txtsConfig = [new SymbolTxtTemplate { txtName = "win", txt = label }];
        cell.textsOldConfig = [new SymbolTextOldTemplate { textOldName = "old", textOld = label }];
        go.SetActive(true);

        Assert.Same(icon, cell.GetImage("icon"));
        Assert.Same(frame, cell.GetUiObject("frame"));
        Assert.Same(frame.transform, cell.GetTransform("frame"));
        Assert.Same(label, cell.GetTxt("win"));
        Assert.Same(label, cell.GetTextOld("old"));
        // Each kind of part has its own set of names: "frame" is a UI object and no image, "icon"
        // has no transform entry, and "old" is not found among the txts although the same label is
        // registered there as "win".
        Assert.Null(cell.GetImage("frame"));
        Assert.Null(cell.GetTransform("icon"));
        Assert.Null(cell.GetTxt("old"));
        Assert.Equal(go.GetInstanceID(), cell.GetId());
        cell.SetReelIndex(4);
        Assert.Equal(4, cell.GetReelIndex());

        Object.DestroyImmediate(frame);
        // The name is still configured, but a destroyed object gives null and not an exception.
        Assert.Null(cell.GetTransform("frame"));
    }

    [Fact]
    public void A_name_configured_twice_is_an_error_at_creation_and_the_names_before_it_stay()
    {
        var go = new GameObject("Twice");
        go.SetActive(false);
        var first = new GameObject("a").AddComponent<Image>();
        var cell = go.AddComponent<CommonSlotSymbol>();
        cell.imagesConfig =
        [
            new SymbolIconTemplate { iconName = "a", icon = first },
            new SymbolIconTemplate { iconName = "a", icon = new GameObject("b").AddComponent<Image>() },
        ];
        // Activation reads the list in order: the first "a" is registered and the second is
        // reported. The error lands in the host's list, so SetActive itself returns normally.
        go.SetActive(true);

        Assert.Contains(_host.Errors, e => e.Contains("the name \"a\" is configured twice", StringComparison.Ordinal));
        Assert.Same(first, cell.GetImage("a"));
    }

    [Fact]
    public void A_reel_list_ignores_indices_past_its_end_and_refuses_negative_ones()
    {
        var reel = new GameObject("Reel").AddComponent<CommonSlotSymbolList>();
        var a = new GameObject("a").AddComponent<CommonSlotSymbol>();
        var b = new GameObject("b").AddComponent<CommonSlotSymbol>();
        reel.Add(a);
        reel.Add(b);

        Assert.Equal(2, reel.GetLength());
        Assert.Same(b, reel.GetItem(1));
        // Index 2 equals the length and is already past the end, so the answer is null;
        // RemoveAt(5) likewise changes nothing.
        Assert.Null(reel.GetItem(2));
        reel.RemoveAt(5);
        Assert.Equal(2, reel.GetLength());
        reel.RemoveAt(0);
        // Removing the first cell moves the next one down, so b is now at index 0.
        Assert.Same(b, reel.GetItem(0));
        // A negative index throws for reading and removing alike, which is what the script's pcall
        // meets in the Lua test.
        Assert.Throws<ArgumentOutOfRangeException>(() => reel.GetItem(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => reel.RemoveAt(-1));
    }
}
