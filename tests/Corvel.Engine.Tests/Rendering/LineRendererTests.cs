/*
 * Checks the strip geometry that a LineRenderer puts in the draw list: width, colours, mitred
 * corners, loops and local space. Each test builds lines through the Line helper, runs one frame
 * through TestHost and then reads DrawList.Current. That list is static, so a read before the
 * frame would not see the test's lines. The constructor fixes the screen at 800 by 600 because the
 * expected screen y is 600 minus world y.
 */
namespace Corvel.Engine.Tests.Rendering;

/// <summary>
/// xUnit runs classes of one collection one after another, which matters here because Screen and
/// DrawList.Current are static and shared.
/// </summary>
[Collection("Engine")]
public sealed class LineRendererTests : IDisposable
{
    private readonly TestHost _t = new();

    public LineRendererTests() => Screen.SetSize(800, 600);

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_line_is_a_strip_of_its_width_with_the_width_curve_and_colours_along_its_length()
    {
        var line = Line(new Vector3(100, 100, 0), new Vector3(200, 100, 0), new Vector3(300, 100, 0));
        // The width at a point is this multiplier times the curve. At the middle point the curve
        // gives 0.75, so the strip is 7.5 wide and its edges lie 3.75 either side of screen y 500.
        line.widthMultiplier = 10f;
        line.widthCurve = AnimationCurve.Linear(0f, 1f, 1f, 0.5f);
        line.startColor = Color.red;
        line.endColor = new Color(0, 0, 1, 0.5f);

        _t.Host.Frame(0.02);

        var v = DrawList.Current.Vertices.ToArray();
        // Two vertices per point give 6, and two segments of two triangles give 12 indices.
        Assert.Equal(6, v.Length);
        Assert.Equal(12, DrawList.Current.Indices.Length);
        // World y 100 is 500 down the 600-pixel screen; left of a line heading right is up (world), so above on the screen.
        Assert.Equal([new Vector2(100, 495), new Vector2(100, 505)], new[] { v[0].position, v[1].position });
        Assert.Equal([new Vector2(200, 496.25f), new Vector2(200, 503.75f)], new[] { v[2].position, v[3].position });
        Assert.Equal([new Vector2(300, 497.5f), new Vector2(300, 502.5f)], new[] { v[4].position, v[5].position });
        Assert.Equal(new Color32(255, 0, 0, 255), v[0].color);
        // Halfway between red and half-transparent blue is (0.5, 0, 0.5, 0.75), which rounds to
        // these bytes.
        Assert.Equal(new Color32(128, 0, 128, 191), v[2].color);
        Assert.Equal(new Color32(0, 0, 255, 128), v[5].color);
        Assert.Equal([0f, 0.5f, 1f], new[] { v[0].uv.x, v[2].uv.x, v[4].uv.x });
    }

    [Fact]
    public void Corners_are_mitred_and_a_loop_closes_on_its_first_point()
    {
        var square = Line(new Vector3(100, 100, 0), new Vector3(200, 100, 0), new Vector3(200, 200, 0), new Vector3(100, 200, 0));
        square.widthMultiplier = 10f;
        square.loop = true;

        _t.Host.Frame(0.02);

        var v = DrawList.Current.Vertices.ToArray();
        // The loop repeats the first point, so five vertex pairs make 10 vertices and four
        // segments.
        Assert.Equal(10, v.Length);
        Assert.Equal(4 * 6, DrawList.Current.Indices.Length);
        // Every corner's edges stay 5 pixels from the centre lines: the outer corner of (200, 100) is (205, 95) in world space.
        AssertNear(new Vector2(195, 495), v[2].position);
        AssertNear(new Vector2(205, 505), v[3].position);
        // The closing corner at the first point is mitred like the others, and the strip ends where it began.
        AssertNear(new Vector2(105, 495), v[0].position);
        AssertNear(v[0].position, v[8].position);
        AssertNear(v[1].position, v[9].position);
    }

    [Fact]
    public void Local_positions_follow_the_object_and_fewer_than_two_points_draw_nothing()
    {
        var line = Line(new Vector3(0, 0, 0), new Vector3(50, 0, 0));
        line.useWorldSpace = false;
        line.transform.position = new Vector3(400, 300, 0);
        var single = Line(new Vector3(10, 10, 0));

        _t.Host.Frame(0.02);

        // Both objects are named "line", so a single entry shows that the one-point line added no
        // batch.
        Assert.Equal(["line"], Tests.UI.UiScene.DrawOrder());
        Assert.Equal(new Vector2(400, 298), DrawList.Current.Vertices[0].position);
        Assert.Equal(new Vector3(425, 300, 0), line.bounds.center);
        Assert.Equal(1, single.positionCount);
    }

    private static LineRenderer Line(params Vector3[] points)
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions(points);
        return line;
    }

    /// <summary>
    /// Mitre positions are computed in floats, so they are compared by distance and not for
    /// equality.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True((expected - actual).magnitude < 0.01f, $"expected {expected}, drawn at {actual}");
}
