/*
 * Counts the work that one change causes in a small interface of two columns, three labels on the
 * left and three image rows on the right, each column under its own layout group. The constructor
 * builds it and runs frames until it has settled. The test makes one change, runs a frame and
 * compares the number of layout controllers run and the mesh version of each graphic with the
 * values noted before. Two more frames must then come to rest, and the drawn rectangles show that
 * the change took effect.
 */
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.UI;

/// <summary>A still interface lays out and builds nothing; a change costs only the layout it sits in and the meshes it touches.</summary>
[Collection("Engine")]
public sealed class LayoutRebuildTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly Corvel.Engine.UI.Text[] _labels = new Corvel.Engine.UI.Text[3];
    private readonly Image[] _rows = new Image[3];
    private readonly VerticalLayoutGroup _left;
    private readonly VerticalLayoutGroup _right;

    public LayoutRebuildTests()
    {
        Screen.SetSize(800, 600);
        var canvas = UiScene.Canvas();
        _left = Column(canvas.transform, "left", 0);
        _right = Column(canvas.transform, "right", 400);
        for (var i = 0; i < 3; i++)
        {
            _labels[i] = UiScene.Rect(_left.transform, "label" + i, new Vector2(100, 30)).gameObject.AddComponent<Corvel.Engine.UI.Text>();
            _labels[i].text = "label " + i;
            // Created with no size, because the group supplies it: the rows come out 100 wide and
            // 30 high, at y 0, 30 and 60.
            _rows[i] = UiScene.Image(_right.transform, "row" + i, Vector2.zero);
            _rows[i].gameObject.AddComponent<LayoutElement>().preferredHeight = 30;
        }

        // The first frames lay everything out, and once more what the first pass moved.
        _t.Host.RunFrames(3, 0.02);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Labels first, then rows. The expected names in Changes are compared in this order, so a new
    /// case must list them the same way.
    /// </summary>
    private Graphic[] Graphics => [.. _labels, .. _rows];

    /// <summary>
    /// The first value selects a branch of both switches in the test. "nothing" has no branch in
    /// the first, so it measures a frame without any change.
    /// </summary>
    public static TheoryData<string, int, string[]> Changes => new()
    {
        // what changes, controllers run in the next frame, graphics whose mesh is built again
        // (a graphic that only moves keeps its mesh)
        { "nothing", 0, [] },
        { "a label's text", 1, ["label1"] },
        { "a row's preferred height", 1, ["row1"] },
        { "a row's colour", 0, ["row0"] },
        { "the padding, in place", 1, ["label0", "label1", "label2"] },
        { "a row hidden", 1, [] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_lays_out_and_builds_only_what_it_touches_and_the_next_still_frames_nothing(string change, int controllersRun, string[] rebuilt)
    {
        var drawnBefore = Graphics.ToDictionary(g => g.name, g => UiScene.DrawnBounds(g));
        var versions = Graphics.ToDictionary(g => g.name, g => g.MeshVersion);
        switch (change)
        {
            case "a label's text":
                _labels[1].text = "a longer label";
                break;
            case "a row's preferred height":
                _rows[1].GetComponent<LayoutElement>()!.preferredHeight = 50;
                break;
            case "a row's colour":
                _rows[0].color = Color.red;
                break;
            case "the padding, in place":
                // Changes a value inside the padding object without assigning the property, so the
                // group has to notice it by itself. The labels lose 20 of their 100 units of
                // width, hence three new meshes.
                _left.padding.left = 20;
                break;
            case "a row hidden":
                _rows[1].gameObject.SetActive(false);
                break;
        }

        // The counter is static and keeps running, so just the difference across a frame has
        // meaning.
        var runs = LayoutPass.ControllerRuns;
        _t.Host.Frame(0.02);
        Assert.Equal(controllersRun, LayoutPass.ControllerRuns - runs);
        Assert.Equal(rebuilt, Graphics.Where(g => g.MeshVersion != versions[g.name]).Select(g => g.name));

        // What the pass moved is checked once more; after that a still frame does nothing.
        _t.Host.Frame(0.02);
        runs = LayoutPass.ControllerRuns;
        versions = Graphics.ToDictionary(g => g.name, g => g.MeshVersion);
        _t.Host.Frame(0.02);
        Assert.Equal(0, LayoutPass.ControllerRuns - runs);
        Assert.All(Graphics, g => Assert.Equal(versions[g.name], g.MeshVersion));

        switch (change)
        {
            case "a row's preferred height":
                UiScene.AssertRect(new Rect(400, 30, 100, 50), UiScene.DrawnBounds(_rows[1]));
                // The row above now ends at 30 + 50 = 80.
                UiScene.AssertRect(new Rect(400, 80, 100, 30), UiScene.DrawnBounds(_rows[2]));
                break;
            case "the padding, in place":
                Assert.Equal(drawnBefore["label0"]!.Value.xMin + 20, UiScene.DrawnBounds(_labels[0])!.Value.xMin, 2);
                break;
            case "a row hidden":
                // The last row moves up from 60 to 30 to close the gap, yet its mesh is kept, as
                // the empty list for this case demands.
                UiScene.AssertRect(new Rect(400, 30, 100, 30), UiScene.DrawnBounds(_rows[2]));
                break;
            default:
                // Where no neighbour should move, the graphics that kept their mesh must be drawn
                // exactly where they were.
                Assert.All(Graphics.Where(g => !rebuilt.Contains(g.name)), g => Assert.Equal(drawnBefore[g.name], UiScene.DrawnBounds(g)));
                break;
        }
    }

    private static VerticalLayoutGroup Column(Transform canvas, string name, float x)
    {
        // Anchors and pivot at the top-left corner make x the distance from the canvas's left edge
        // and let the panel hang from its top.
        var panel = UiScene.Rect(canvas, name, new Vector2(100, 300), new Vector2(x, 0), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        var group = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        // The rows ask for 90 of the 300 units. With expansion off the other 210 stay empty below
        // them, which the expected rectangles rely on.
        group.childForceExpandHeight = false;
        return group;
    }
}
