/*
 * Tests ScrollList over a ListScene: which rows exist, where they are drawn, and how the position
 * behaves under jumps, glides, drags and flings. A test configures the list, passes a provider to
 * Initialize, changes something and then runs a frame, because placing and drawing are checked
 * from the frame's result. Two views of the outcome are used: Shown asks the list which items it
 * holds, margin included, while ListScene.Drawn reads what was drawn. With fixed rows of 50 units
 * the expected places come from index · 50; with measured rows they come from the height formula
 * in each provider.
 */
using Corvel.Engine.EventSystems;
using Corvel.Engine.Lists;
using Corvel.Engine.Tweening;
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.Lists;

/// <summary>
/// Screen and the current draw list are static, so these tests share a collection that keeps them
/// from running in parallel.
/// </summary>
[Collection("Engine")]
public sealed class ScrollListTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly ListScene _scene = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Ten_thousand_items_keep_only_the_view_and_its_margin_alive_while_scrolling_and_each_shows_its_index()
    {
        var list = _scene.Add<ScrollList>();
        list.defaultItemSize = 50;
        list.margin = 100;
        var asked = 0;
        list.Initialize(10_000, (l, i) =>
        {
            asked++;
            return ListScene.Fill(l.NewItem("Row"), i);
        });
        _t.Host.Frame(0.02);

        // 400 units of view show eight rows; the 100-unit margin below holds two more.
        Assert.Equal(Enumerable.Range(0, 10), Shown(list));
        AssertRows(0, 7, 0f);
        Assert.Equal(10_000 * 50f, list.contentExtent);

        var mostObjects = 0;
        for (var frame = 0; frame < 600; frame++)
        {
            list.scrollPosition += 37f;
            _t.Host.Frame(0.02);
            // The window is 400 + 2 · 100 = 600 units: twelve rows when aligned, thirteen when it
            // cuts a row at both ends, and fewer near the start, where there is nothing above.
            Assert.InRange(list.shownItemCount, 10, 13);
            mostObjects = Math.Max(mostObjects, _scene.ItemObjects);
            // Objects resting in the pool must be inactive, otherwise the active count would
            // exceed the shown count.
            Assert.Equal(list.shownItemCount, _scene.ActiveItemObjects);
        }

        // 22,200 units further: rows 444 … 451 are in view, each at its own place and with its own label.
        Assert.Equal(600 * 37f, list.scrollPosition);
        AssertRows(444, 451, 600 * 37f);
        // More than 450 rows passed through, so a bound of 14 objects proves reuse.
        Assert.InRange(mostObjects, 10, 14);
        // A reused object still has to be filled for its new index, so the provider is asked again
        // for rows that scroll in.
        Assert.True(asked > 440, $"the provider was asked {asked} times");
    }

    [Fact]
    public void Jumps_count_changes_and_refreshes_show_the_right_index_in_every_item()
    {
        var list = _scene.Add<ScrollList>();
        list.defaultItemSize = 50;
        var texts = new Dictionary<int, string>();
        // An index without an entry gives null, which makes Fill fall back to "#index"; later
        // edits of the dictionary show only when the provider is asked again.
        list.Initialize(10_000, (l, i) => ListScene.Fill(l.NewItem("Row"), i, texts.GetValueOrDefault(i)));

        list.JumpToItem(5000);
        _t.Host.Frame(0.02);
        AssertRows(5000, 5007, 5000 * 50f);

        list.JumpToItem(4000, 125f);
        _t.Host.Frame(0.02);
        // The offset leaves item 4000 standing 125 units below the view's start. Row 3997 begins
        // 25 units above the view and is still partly seen, and row 4005 begins at 375, the last
        // start inside 400.
        Assert.Equal(4000 * 50f - 125f, list.scrollPosition);
        AssertRows(3997, 4005, list.scrollPosition);

        // The last item cannot come to the top: the view ends with it.
        list.JumpToItem(9999);
        _t.Host.Frame(0.02);
        Assert.Equal(10_000 * 50f - ListScene.ViewHeight, list.scrollPosition);
        AssertRows(9992, 9999, list.scrollPosition);

        // Fewer items: the view moves back to the new end and the items are asked again.
        texts[15] = "#15 changed";
        list.SetItemCount(20);
        _t.Host.Frame(0.02);
        // 20 rows are 1000 units, so the last position is 600 and row 12 is on top.
        Assert.Equal(20 * 50f - ListScene.ViewHeight, list.scrollPosition);
        AssertRows(12, 19, list.scrollPosition);
        Assert.Equal("#15 changed", Label(list.GetItem(15)));

        texts[16] = "#16 refreshed";
        // Changed without a refresh of item 17, so its old label must survive the refresh of item
        // 16.
        texts[17] = "#17 not refreshed";
        list.RefreshItem(16);
        _t.Host.Frame(0.02);
        Assert.Equal("#16 refreshed", Label(list.GetItem(16)));
        Assert.Equal("#17", Label(list.GetItem(17)));
        list.RefreshAllItems();
        // No frame runs in between: RefreshAllItems has to ask the provider before it returns.
        Assert.Equal("#17 not refreshed", Label(list.GetItem(17)));

        // Three rows fill 150 of the 400 units, so the list is shorter than the view and starts at
        // zero.
        list.SetItemCount(3, resetPosition: true);
        _t.Host.Frame(0.02);
        AssertRows(0, 2, 0f);
        list.SetItemCount(0);
        _t.Host.Frame(0.02);
        Assert.Empty(ListScene.Drawn());
        Assert.Equal(0, _scene.ActiveItemObjects);
    }

    [Fact]
    public void Scrolling_to_an_item_glides_there_eased_and_ends_on_it()
    {
        var list = _scene.Add<ScrollList>();
        list.defaultItemSize = 50;
        list.scrollEase = Easing.OutCubic;
        list.Initialize(1000, (l, i) => ListScene.Fill(l.NewItem("Row"), i));
        _t.Host.Frame(0.02);

        var done = false;
        list.ScrollToItem(300, 1f).OnCompleted(() => done = true);
        _t.Host.Step(0.5);
        // Out-cubic is seven eighths of the way at half the time.
        Assert.InRange(list.scrollPosition, 0.85f * 15_000f, 0.9f * 15_000f);
        // Rows passed during the glide must be released as well, not just those at its end.
        Assert.InRange(list.shownItemCount, 10, 13);
        Assert.True(_t.Host.RunUntil(() => done, 1));
        _t.Host.Frame(0.02);
        Assert.Equal(15_000f, list.scrollPosition);
        AssertRows(300, 307, 15_000f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(50f)]
    [InlineData(130f)]
    public void Measured_items_follow_each_other_and_the_item_in_view_keeps_its_place_as_those_above_are_measured(float margin)
    {
        var list = _scene.Add<ScrollList>();
        list.margin = margin;
        list.itemSizing = ItemSizing.Measured;
        list.defaultItemSize = 50;
        list.spacing = 4;
        // Heights cycle through 30, 50, 70, 90 and 110, averaging 70, so the default of 50
        // misjudges most rows. The margins cover rows measured on entering the view (0) and rows
        // measured beforehand (130 exceeds the tallest).
        static float Height(int i) => 30 + i % 5 * 20;
        list.Initialize(1000, (l, i) =>
        {
            var item = ListScene.Fill(l.NewItem("Row"), i);
            item.rectTransform.sizeDelta = new Vector2(0, Height(i));
            return item;
        });

        list.JumpToItem(500);
        _t.Host.Frame(0.02);
        var drawn = ListScene.Drawn();
        Assert.Equal(ListScene.ViewTop, drawn[500].yMin, 3);
        AssertTouching(drawn, Height);

        // Upwards the items above are measured as they come in; 500 stays where the scrolling puts it.
        for (var step = 1; step <= 10; step++)
        {
            // Only the place of row 500 on screen is checked, not the position's value, since the
            // start of row 500 in the content depends on how many rows above it have been
            // measured.
            list.scrollPosition -= 20f;
            _t.Host.Frame(0.02);
            drawn = ListScene.Drawn();
            Assert.Equal(ListScene.ViewTop + step * 20f, drawn[500].yMin, 2);
            AssertTouching(drawn, Height);
        }
    }

    [Fact]
    public void A_list_measured_piece_by_piece_is_where_laying_it_all_out_again_puts_it()
    {
        var list = _scene.Add<ScrollList>();
        list.itemSizing = ItemSizing.Measured;
        list.spacing = 4;
        list.margin = 0;
        list.Initialize(60, (l, i) =>
        {
            var item = ListScene.Fill(l.NewItem("Row"), i);
            item.rectTransform.sizeDelta = new Vector2(0, 30 + i * 17 % 80);
            return item;
        });
        _t.Host.Frame(0.02);
        // The jump skips rows between the first view and row 30, which leaves a stretch of
        // unmeasured rows to be met from below on the way back.
        list.JumpToItem(30);
        _t.Host.Frame(0.02);
        // The end is read anew in each turn because measuring rows changes the extent.
        while (list.scrollPosition < list.maxScrollPosition)
        {
            list.scrollPosition += 35f;
            _t.Host.Frame(0.02);
        }

        while (list.scrollPosition > 0f)
        {
            list.scrollPosition -= 35f;
            _t.Host.Frame(0.02);
        }

        // Every item has been measured now: a full layout (another spacing and back) moves nothing.
        var extent = list.contentExtent;
        // Back at the start, these are the rows at the top, whose places are compared after the
        // two full layouts.
        var places = Shown(list).ToDictionary(i => i, i => list.GetItem(i)!.rectTransform.anchoredPosition.y);
        list.spacing = 5;
        _t.Host.Frame(0.02);
        list.spacing = 4;
        _t.Host.Frame(0.02);
        // The extent is the sum of the real heights and 59 gaps, so no default size may be left in
        // it.
        Assert.Equal(Enumerable.Range(0, 60).Sum(i => 30 + i * 17 % 80) + 59 * 4f, extent, 2);
        Assert.Equal(extent, list.contentExtent, 2);
        Assert.All(places, p => Assert.Equal(p.Value, list.GetItem(p.Key)!.rectTransform.anchoredPosition.y, 2));
    }

    [Fact]
    public void Dragging_down_onto_items_measured_as_they_come_in_keeps_the_row_under_the_finger()
    {
        var input = SimulatedInput.Install();
        // Pointer input reaches the scroll view through the event system, which the scene does not
        // create itself.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var list = _scene.Add<ScrollList>();
        list.itemSizing = ItemSizing.Measured;
        // Each row turns out 40 units taller than assumed; without a correction, measuring one
        // above would push row 500 away from the pointer by that much.
        list.defaultItemSize = 30;
        list.Initialize(1000, (l, i) =>
        {
            var item = ListScene.Fill(l.NewItem("Row"), i);
            item.rectTransform.sizeDelta = new Vector2(0, 70);
            return item;
        });
        list.JumpToItem(500);
        _t.Host.Frame(0.02);

        // Pressed at 150 down the view; the drag begins 10 pixels on, and from there the content follows the pointer.
        input.MoveTo(400, 600 - 250);
        input.Press();
        _t.Host.Frame(0.02);
        for (var moved = 10; moved <= 200; moved += 10)
        {
            input.MoveTo(400, 600 - 250 - moved);
            _t.Host.Frame(0.02);
            // The first 10 pixels are spent on starting the drag: after 10 moved the row is still
            // at the view's top, after 200 it is 190 below.
            Assert.Equal(ListScene.ViewTop + moved - 10, ListScene.Drawn()[500].yMin, 2);
        }

        input.Release();
        _t.Host.Frame(0.02);
    }

    [Fact]
    public void A_horizontal_list_runs_left_to_right()
    {
        var list = _scene.Add<ScrollList>();
        list.orientation = ListOrientation.Horizontal;
        list.defaultItemSize = 120;
        list.spacing = 10;
        list.padding = new RectOffset(20, 20, 0, 0);
        _scene.Template.GetComponent<RectTransform>()!.sizeDelta = new Vector2(120, 0);
        // With the lower anchor at 0 and the upper at 1, the row stretches over the view's height,
        // as the expected 400 requires.
        _scene.Template.GetComponent<RectTransform>()!.anchorMin = new Vector2(0, 0);
        list.Initialize(100, (l, i) => ListScene.Fill(l.NewItem("Row"), i));
        list.JumpToItem(10);
        _t.Host.Frame(0.02);

        var drawn = ListScene.Drawn();
        // Items start 130 apart, so 10, 11 and 12 begin at 0, 130 and 260 in a view 300 wide, and
        // 13 would begin at 390.
        Assert.Equal([10, 11, 12], drawn.Keys);
        for (var i = 10; i <= 12; i++)
        {
            UI.UiScene.AssertRect(new Rect(ListScene.ViewLeft + (i - 10) * 130f, ListScene.ViewTop, 120, ListScene.ViewHeight), drawn[i], 0.01f);
        }

        Assert.Equal(20 + 100 * 130f - 10 + 20, list.contentExtent);
    }

    [Fact]
    public void A_fling_ends_snapped_to_the_nearest_item_and_says_which()
    {
        var input = SimulatedInput.Install();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var list = _scene.Add<ScrollList>();
        list.defaultItemSize = 50;
        list.snapping = true;
        // Zero is the view's leading edge, so a snapped item has its top at the top of the view.
        list.snapViewPoint = 0f;
        var snapped = new List<int>();
        list.onSnapped.AddListener(snapped.Add);
        list.Initialize(1000, (l, i) => ListScene.Fill(l.NewItem("Row"), i));
        _t.Host.Frame(0.02);

        // A quick upward drag of 230 pixels, released while moving.
        input.MoveTo(400, 150);
        input.Press();
        _t.Host.Frame(0.02);
        // 23 pixels per 0.02 s frame is 1150 a second, and releasing without a pause keeps that
        // speed for the glide.
        for (var y = 150; y <= 380; y += 23)
        {
            input.MoveTo(400, y);
            _t.Host.Frame(0.02);
        }

        input.Release();
        _t.Host.Frame(0.02);
        var released = list.scrollPosition;
        Assert.True(_t.Host.RunUntil(() => snapped.Count > 0, 5), "the fling never came to rest");
        // Runs on after the event, so a list that kept moving or reported a second snap would fail
        // below.
        _t.Host.Step(0.1);

        Assert.True(list.scrollPosition > released, "the list did not glide on");
        // Rows are 50 units without gaps, so a snapped position is a whole multiple of 50 and the
        // quotient is the item's index.
        Assert.Equal(0f, list.scrollPosition % 50f);
        Assert.Equal([(int)(list.scrollPosition / 50f)], snapped);
        Assert.Equal(ListScene.ViewTop, ListScene.Drawn()[snapped[0]].yMin, 2);
    }

    [Fact]
    public void Faulty_item_providers_are_reported_and_the_other_items_still_show()
    {
        var list = _scene.Add<ScrollList>();
        list.defaultItemSize = 50;
        // Keeps the object made for item 3 so that the provider can wrongly return it again for
        // item 4.
        ScrollListItem? kept = null;
        // Eight rows of 50 fill the 400-unit view exactly, so one frame asks for all of them; 0, 3
        // and 7 are the well-behaved ones.
        list.Initialize(8, (l, i) => i switch
        {
            1 => throw new InvalidOperationException("no data for 1"),
            2 => null,
            3 => kept = ListScene.Fill(l.NewItem("Row"), i),
            4 => kept,
            5 => ListScene.Fill(l.NewItem("Nope"), i),
            6 when l.itemCount == 8 => Resized(l),
            _ => ListScene.Fill(l.NewItem("Row"), i),
        });
        _t.Host.Frame(0.02);

        Assert.Equal([0, 3, 7], ListScene.Drawn().Keys);
        Assert.Contains(_t.Errors, e => e.Contains("failed for item 1: no data for 1"));
        Assert.Contains(_t.Errors, e => e.Contains("returned no item for item 2"));
        Assert.Contains(_t.Errors, e => e.Contains("for item 4 an object that NewItem did not just hand out"));
        Assert.Contains(_t.Errors, e => e.Contains("no item template named 'Nope'"));
        Assert.Contains(_t.Errors, e => e.Contains("failed for item 6: 'view' is placing its items"));
        // The rejected SetItemCount from inside the provider must leave the count as it was.
        Assert.Equal(8, list.itemCount);
        // NewItem is meant for use inside a provider call, so calling it from outside throws.
        Assert.Throws<InvalidOperationException>(() => list.NewItem("Row"));
        // Valid indices end at itemCount - 1, which makes 8 the first bad one.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.JumpToItem(8));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.SetItemCount(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.SetItemCount(VirtualScrollView.MaxItemCount + 1));
    }

    /// <summary>
    /// Calls SetItemCount while the list is placing items. The test expects that call to throw, so
    /// the return serves only the provider's signature.
    /// </summary>
    private static ScrollListItem Resized(ScrollList list)
    {
        list.SetItemCount(2);
        return list.NewItem("Row");
    }

    /// <summary>
    /// GetItem gives null for an index without a live object, so this includes rows in the margin
    /// that Drawn leaves out.
    /// </summary>
    private static int[] Shown(ScrollList list) => Enumerable.Range(0, list.itemCount).Where(i => list.GetItem(i) is not null).ToArray();

    private static string? Label(ScrollViewItem? item) => item?.GetComponentInChildren<Engine.UI.Text>(true)!.text;

    /// <summary>Rows <paramref name="first"/> … <paramref name="last"/> are drawn, and only they, each 50 tall at its place for the scroll position.</summary>
    private static void AssertRows(int first, int last, float position)
    {
        var drawn = ListScene.Drawn();
        // Drawn is sorted by index, so a missing, extra or out-of-range row breaks the equality.
        Assert.Equal(Enumerable.Range(first, last - first + 1), drawn.Keys);
        foreach (var (index, rect) in drawn)
        {
            UI.UiScene.AssertRect(new Rect(ListScene.ViewLeft, ListScene.ViewTop + index * 50f - position, ListScene.ViewWidth, 50), rect, 0.05f);
        }
    }

    /// <summary>Each drawn item is as tall as its index says and starts 4 units below the one before.</summary>
    private static void AssertTouching(SortedDictionary<int, Rect> drawn, Func<int, float> height)
    {
        // Null until the first item has been seen, as that one has no predecessor to touch.
        Rect? previous = null;
        foreach (var (index, rect) in drawn)
        {
            Assert.Equal(height(index), rect.height, 2);
            if (previous is { } p)
            {
                Assert.Equal(p.yMax + 4f, rect.yMin, 2);
            }

            previous = rect;
        }
    }
}
