/*
 * Tests the two grid views over a ListScene: ScrollGrid with equal cells in lines, and
 * StaggeredScrollGrid with items of different heights in lanes. Each test adds a grid to the
 * scene, sets its layout, hands over an item provider with Initialize and runs a frame, after
 * which ListScene.Drawn tells where items really ended up on screen. Expected places are computed
 * independently from cell size, spacing and padding. Item labels carry the index, which is how a
 * drawn rectangle is matched to its item.
 */
using Corvel.Engine.Lists;
using Corvel.Engine.Tests.UI;

namespace Corvel.Engine.Tests.Lists;

[Collection("Engine")]
public sealed class ScrollGridTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the host exists before the scene's objects are
    /// created.
    /// </summary>
    private readonly TestHost _t = new();
    private readonly ListScene _scene = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    // orientation, cells per line (0: as many as fit)
    [InlineData(ListOrientation.Vertical, 0)]
    [InlineData(ListOrientation.Vertical, 2)]
    [InlineData(ListOrientation.Horizontal, 0)]
    public void Cells_fill_lines_across_the_view_and_lines_follow_along_it(ListOrientation orientation, int perLine)
    {
        var grid = _scene.Add<ScrollGrid>();
        grid.orientation = orientation;
        grid.cellSize = new Vector2(90, 60);
        grid.spacing = new Vector2(10, 5);
        grid.padding = new RectOffset(5, 0, 8, 0);
        grid.constraintCount = perLine;
        grid.Initialize(10_000, (g, i) => ListScene.Fill(g.NewItem("Row"), i));
        grid.JumpToItem(3000);
        _t.Host.Frame(0.02);

        // Across 300 units, 5 padding + 90-wide cells 10 apart: three fit; across 400, with 8 padding and 60-tall cells 5 apart: six.
        var vertical = orientation == ListOrientation.Vertical;
        var expectedPerLine = perLine > 0 ? perLine : vertical ? 3 : 6;
        Assert.Equal(expectedPerLine, grid.itemsPerLine);
        var step = vertical ? 65f : 100f;
        var line = 3000 / expectedPerLine;
        Assert.Equal((vertical ? 8f : 5f) + line * step, grid.scrollPosition, 2);

        var drawn = ListScene.Drawn();
        Assert.NotEmpty(drawn);
        Assert.Equal(line * expectedPerLine, drawn.Keys.First());
        foreach (var (index, rect) in drawn)
        {
            var along = (vertical ? 8f : 5f) + index / expectedPerLine * step - grid.scrollPosition;
            var across = (vertical ? 5f : 8f) + index % expectedPerLine * (vertical ? 100f : 65f);
            var expected = vertical
                ? new Rect(ListScene.ViewLeft + across, ListScene.ViewTop + along, 90, 60)
                : new Rect(ListScene.ViewLeft + along, ListScene.ViewTop + across, 90, 60);
            UiScene.AssertRect(expected, rect, 0.05f);
            Assert.Equal((index / expectedPerLine, index % expectedPerLine), (grid.GetItem(index)!.line, grid.GetItem(index)!.column));
        }

        // Only the lines in view and in the margin exist.
        var viewLines = (int)Math.Ceiling(((vertical ? ListScene.ViewHeight : ListScene.ViewWidth) + 2 * grid.margin) / step) + 1;
        Assert.InRange(grid.shownItemCount, 1, viewLines * expectedPerLine);
    }

    [Fact]
    public void A_staggered_grid_puts_each_item_at_the_end_of_the_shortest_lane()
    {
        var grid = _scene.Add<StaggeredScrollGrid>();
        grid.laneCount = 3;
        grid.spacing = new Vector2(15, 10);
        // These heights leave no tie once the three lanes are filled, so the expected lane is
        // unambiguous from item 3 on.
        float[] heights = [100, 50, 80, 60, 40, 70];
        grid.Initialize(6, (g, i) =>
        {
            var item = ListScene.Fill(g.NewItem("Row"), i);
            item.rectTransform.sizeDelta = new Vector2(0, heights[i]);
            return item;
        });
        _t.Host.Frame(0.02);

        // Lanes 90 wide ((300 - 2·15) / 3). Ends after 0, 1, 2: 110, 60, 90; 3 goes to lane 1 (ends 130),
        // 4 to lane 2 (ends 140), 5 to lane 0.
        Assert.Equal(90f, grid.laneWidth);
        (int Lane, float Top)[] expected = [(0, 0), (1, 0), (2, 0), (1, 60), (2, 90), (0, 110)];
        var drawn = ListScene.Drawn();
        Assert.Equal(Enumerable.Range(0, 6), drawn.Keys);
        for (var i = 0; i < 6; i++)
        {
            var (lane, top) = expected[i];
            UiScene.AssertRect(new Rect(ListScene.ViewLeft + lane * 105f, ListScene.ViewTop + top, 90, heights[i]), drawn[i], 0.05f);
            Assert.Equal(lane, grid.GetItem(i)!.lane);
        }

        // The extent is the end of the longest lane, here lane 0 with 110 + 70, without spacing
        // after its last item.
        Assert.Equal(180f, grid.contentExtent);
    }

    [Fact]
    public void A_long_staggered_grid_keeps_only_its_view_alive_and_its_lanes_never_overlap()
    {
        var grid = _scene.Add<StaggeredScrollGrid>();
        grid.laneCount = 2;
        grid.defaultItemSize = 80;
        grid.Initialize(10_000, (g, i) =>
        {
            var item = ListScene.Fill(g.NewItem("Row"), i);
            // Heights run from 40 to 129 while the grid is told to expect 80, so its estimates are
            // mostly wrong until items are measured.
            item.rectTransform.sizeDelta = new Vector2(0, 40 + i * 37 % 90);
            return item;
        });
        for (var frame = 0; frame < 300; frame++)
        {
            grid.scrollPosition += 45f;
            _t.Host.Frame(0.02);
            // 300 frames of 45 units pass over 13,500 units of content; the bound on created
            // objects holds only if items leaving the view are reused.
            Assert.InRange(_scene.ItemObjects, 1, 40);
        }

        grid.JumpToItem(7000);
        _t.Host.Frame(0.02);
        var drawn = ListScene.Drawn();
        Assert.Contains(7000, drawn.Keys);
        Assert.Equal(ListScene.ViewTop, drawn[7000].yMin, 2);
        foreach (var lane in drawn.GroupBy(d => grid.GetItem(d.Key)!.lane))
        {
            var rects = lane.Select(d => d.Value).OrderBy(r => r.yMin).ToArray();
            for (var k = 1; k < rects.Length; k++)
            {
                Assert.True(rects[k].yMin >= rects[k - 1].yMax - 0.01f, $"items overlap in lane {lane.Key}");
            }
        }

        // Laid out piece by piece as items were measured, the grid is where laying it all out again puts it.
        var places = drawn.Keys.ToDictionary(i => i, i => (grid.GetItem(i)!.lane, grid.GetItem(i)!.rectTransform.anchoredPosition));
        // The changed padding gets a frame of its own before it is restored, so the grid is laid
        // out in both states. The jump brings the same items back before their lanes and positions
        // are compared.
        grid.padding = new RectOffset(0, 0, 1, 0);
        _t.Host.Frame(0.02);
        grid.padding = new RectOffset();
        grid.JumpToItem(7000);
        _t.Host.Frame(0.02);
        Assert.All(places, p => Assert.Equal(p.Value, (grid.GetItem(p.Key)!.lane, grid.GetItem(p.Key)!.rectTransform.anchoredPosition)));
    }
}
