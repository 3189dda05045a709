/*
 * Checks where interface elements end up on screen, from plain anchors through canvas scaling to
 * the layout groups, the grid and the size fitter. The tests share one pattern: build a canvas
 * with its elements, run a frame, then compare the rectangle that was drawn with one worked out by
 * hand. Comparing drawn pixels covers layout and drawing together. Expected rectangles count y
 * down from the top of the screen, while anchors and positions count it up.
 */
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.UI;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because the screen size
/// is static and some tests here change it.
/// </summary>
[Collection("Engine")]
public sealed class LayoutTests : IDisposable
{
    private readonly TestHost _t = new();

    public LayoutTests() => Screen.SetSize(800, 600);

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The size adds to the area between the anchors, and the position moves the pivot.
    /// Bottom-right: the anchor is at (800, 600) on screen, so the pivot goes to (740, 560), and
    /// half of 100×50 back from there gives (690, 535). Stretched: 800 - 40 = 760 wide and 580
    /// high, centred, which leaves insets of 20 and 10.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchors, pivot, position, size -> screen rectangle (pixels, y down from the top-left)
        { "centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(100, 50), new Rect(350, 275, 100, 50) },
        { "top-left corner", new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(100, 50), new Rect(10, 20, 100, 50) },
        { "bottom-right, pivot centre", new(1, 0), new(1, 0), new(0.5f, 0.5f), new(-60, 40), new(100, 50), new Rect(690, 535, 100, 50) },
        { "stretched with insets", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.zero, new(-40, -20), new Rect(20, 10, 760, 580) },
        { "top strip", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -5), new(0, 80), new Rect(0, 5, 800, 80) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_offsets_put_the_image_where_the_screen_shows_it(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        var canvas = UiScene.Canvas();
        // The helper takes size and position before the anchors and pivot, unlike the order of the
        // data rows.
        var rt = UiScene.Rect(canvas.transform, name, size, position, anchorMin, anchorMax, pivot);
        var image = rt.gameObject.AddComponent<Image>();

        _t.Host.Frame(0.02);

        UiScene.AssertRect(expected, UiScene.DrawnBounds(image));
    }

    /// <summary>
    /// The factor comes from two ratios, screen width to 800 and screen height to 600. At 1600×600
    /// they are 2 and 1, and the blend goes from the width's ratio at 0 to the height's at 1.
    /// Expand takes the smaller ratio (1.5 of 2 and 1.5 at 1600×900) and Shrink the larger (2).
    /// Constant pixel size ignores both.
    /// </summary>
    public static TheoryData<CanvasScaler.ScaleMode, CanvasScaler.ScreenMatchMode, float, int, int, float> Scalers => new()
    {
        // reference 800x600
        { CanvasScaler.ScaleMode.ConstantPixelSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1600, 600, 1f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1600, 600, 2f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 1600, 600, 1f },
        // Halfway in log space: sqrt(2 * 1).
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1600, 600, 1.41421f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.Expand, 0f, 1600, 900, 1.5f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.Expand, 0f, 400, 600, 0.5f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.Shrink, 0f, 1600, 900, 2f },
    };

    [Theory]
    [MemberData(nameof(Scalers))]
    public void The_scaler_sizes_the_canvas_so_the_reference_area_fits_the_screen(CanvasScaler.ScaleMode mode, CanvasScaler.ScreenMatchMode match, float blend, int width, int height, float factor)
    {
        // Replaces the constructor's size before the canvas exists.
        Screen.SetSize(width, height);
        var canvas = UiScene.Canvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = mode;
        scaler.screenMatchMode = match;
        scaler.matchWidthOrHeight = blend;
        scaler.referenceResolution = new Vector2(800, 600);
        // A 100x100 image in the canvas's top-right corner.
        var image = UiScene.Rect(canvas.transform, "corner", new Vector2(100, 100), Vector2.zero, Vector2.one, Vector2.one, Vector2.one).gameObject.AddComponent<Image>();

        _t.Host.Frame(0.02);

        Assert.Equal(factor, canvas.scaleFactor, 3);
        var canvasRect = ((RectTransform)canvas.transform).rect;
        // The canvas measures itself in units, which are pixels divided by the factor: at 1600×600
        // with factor 2 it is 800 by 300.
        Assert.Equal(width / factor, canvasRect.width, 0.05f);
        Assert.Equal(height / factor, canvasRect.height, 0.05f);
        // The image is 100 units on a side, so factor 2 draws it 200 pixels wide, starting at 1600
        // - 200 = 1400.
        UiScene.AssertRect(new Rect(width - 100 * factor, 0, 100 * factor, 100 * factor), UiScene.DrawnBounds(image), 0.05f);
    }

    [Fact]
    public void The_canvas_follows_a_window_resize_in_the_next_frame()
    {
        var canvas = UiScene.Canvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(800, 600);
        var image = UiScene.Rect(canvas.transform, "full", Vector2.zero, null, Vector2.zero, Vector2.one).gameObject.AddComponent<Image>();
        _t.Host.Frame(0.02);
        UiScene.AssertRect(new Rect(0, 0, 800, 600), UiScene.DrawnBounds(image));

        // The width ratio is now 1.28 and the height ratio about 0.85. The scaler's match settings
        // are left at their defaults, which follow the width, so 1.28 is expected below.
        Screen.SetSize(1024, 512);
        _t.Host.Frame(0.02);

        UiScene.AssertRect(new Rect(0, 0, 1024, 512), UiScene.DrawnBounds(image));
        Assert.Equal(1.28f, canvas.scaleFactor, 3);
    }

    [Fact]
    public void A_vertical_group_stacks_children_with_padding_and_spacing_and_honours_layout_elements()
    {
        var canvas = UiScene.Canvas();
        var panel = UiScene.Rect(canvas.transform, "panel", new Vector2(200, 300), null, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        var group = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        // Left, right, top, bottom. The side paddings leave 200 - 20 = 180 units of width for the
        // children.
        group.padding = new RectOffset(10, 10, 5, 5);
        group.spacing = 4;
        group.childForceExpandHeight = false;
        var a = UiScene.Image(panel, "a", new Vector2(50, 50));
        a.gameObject.AddComponent<LayoutElement>().preferredHeight = 40;
        var b = UiScene.Image(panel, "b", new Vector2(50, 50));
        b.gameObject.AddComponent<LayoutElement>().preferredHeight = 60;
        var ignored = UiScene.Image(panel, "ignored", new Vector2(30, 30));
        ignored.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;

        _t.Host.Frame(0.02);

        // The preferred heights replace the 50 the images were made with. The first child starts
        // under the top padding at 5, the second at 5 + 40 + 4 = 49.
        UiScene.AssertRect(new Rect(10, 5, 180, 40), UiScene.DrawnBounds(a));
        UiScene.AssertRect(new Rect(10, 49, 180, 60), UiScene.DrawnBounds(b));
        // Left where it was: centred on the panel's centre.
        UiScene.AssertRect(new Rect(85, 135, 30, 30), UiScene.DrawnBounds(ignored));
    }

    [Fact]
    public void A_horizontal_group_shares_the_spare_width_among_flexible_children()
    {
        var canvas = UiScene.Canvas();
        var row = UiScene.Rect(canvas.transform, "row", new Vector2(300, 50), null, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        var group = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        // With forced expansion off, spare width goes to children that ask for it through
        // flexibleWidth; otherwise the fixed child would get a share too.
        group.childForceExpandWidth = false;
        var fixedChild = UiScene.Image(row, "fixed", Vector2.zero);
        fixedChild.gameObject.AddComponent<LayoutElement>().preferredWidth = 100;
        var flexible = UiScene.Image(row, "flexible", Vector2.zero);
        var element = flexible.gameObject.AddComponent<LayoutElement>();
        element.preferredWidth = 50;
        element.flexibleWidth = 1;

        _t.Host.Frame(0.02);

        UiScene.AssertRect(new Rect(0, 0, 100, 50), UiScene.DrawnBounds(fixedChild));
        // The preferred widths use 100 + 50 of the 300 units, and the one flexible child takes the
        // remaining 150 on top of its own 50.
        UiScene.AssertRect(new Rect(100, 0, 200, 50), UiScene.DrawnBounds(flexible));
    }

    /// <summary>
    /// The numbers are the top-left corners of the first three cells. A cell and its gap take 110
    /// across and 60 down. Along the horizontal axis the third cell wraps to a second row; along
    /// the vertical axis the second cell goes below the first and the third opens the next column.
    /// Starting upper right mirrors the columns, so the first cell is at x 110.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 0f, 0f, 110f, 0f, 0f, 60f)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, 0f, 0f, 0f, 60f, 110f, 0f)]
    [InlineData(GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, 110f, 0f, 0f, 0f, 110f, 60f)]
    public void A_grid_fills_cells_from_its_start_corner_along_its_start_axis(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis,
        float x0, float y0, float x1, float y1, float x2, float y2)
    {
        var canvas = UiScene.Canvas();
        // Just fits two columns and two rows: 2 × 100 + 10 by 2 × 50 + 10.
        var grid = UiScene.Rect(canvas.transform, "grid", new Vector2(210, 110), null, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(100, 50);
        layout.spacing = new Vector2(10, 10);
        layout.startCorner = corner;
        layout.startAxis = axis;
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = 2;
        var cells = Enumerable.Range(0, 3).Select(i => UiScene.Image(grid, "cell" + i, Vector2.zero)).ToArray();

        _t.Host.Frame(0.02);

        UiScene.AssertRect(new Rect(x0, y0, 100, 50), UiScene.DrawnBounds(cells[0]));
        UiScene.AssertRect(new Rect(x1, y1, 100, 50), UiScene.DrawnBounds(cells[1]));
        UiScene.AssertRect(new Rect(x2, y2, 100, 50), UiScene.DrawnBounds(cells[2]));
    }

    [Fact]
    public void A_content_size_fitter_grows_a_group_to_its_children_before_the_frame_is_drawn()
    {
        var canvas = UiScene.Canvas();
        // Starts at a height of 10, much too low for its rows, so the fitter has to enlarge it.
        // The pivot at the top keeps the upper edge in place while it grows.
        var list = UiScene.Rect(canvas.transform, "list", new Vector2(100, 10), null, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        var group = list.gameObject.AddComponent<VerticalLayoutGroup>();
        group.childForceExpandHeight = false;
        group.spacing = 10;
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var background = list.gameObject.AddComponent<Image>();
        for (var i = 0; i < 3; i++)
        {
            UiScene.Image(list, "row" + i, Vector2.zero).gameObject.AddComponent<LayoutElement>().preferredHeight = 30;
        }

        _t.Host.Frame(0.02);

        // Three rows of 30 and two gaps of 10 make 110.
        Assert.Equal(110f, list.rect.height, 2);
        // The background sits on the same object as the group. One frame has run, so drawing it at
        // full height shows that the new size was settled before the drawing.
        UiScene.AssertRect(new Rect(0, 0, 100, 110), UiScene.DrawnBounds(background));
    }
}
