/*
 * Checks where RectTransform puts a rectangle inside its parent and how Transform combines
 * position, rotation and scale. The layout tests hang a child under the rectangle made by Parent,
 * whose zero pivot puts its lower-left corner at the world origin, so world corners can be read as
 * parent coordinates. No frame is run, so each value must be up to date as soon as it is read.
 */
namespace Corvel.Engine.Tests.Core;

[Collection("Engine")]
public sealed class RectTransformTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The size is the anchor span plus sizeDelta, and offsetMin is anchoredPosition minus pivot
    /// times sizeDelta. In the third row 400 - 20 = 380 and 200 - 20 = 180, with offsetMin 0 - 0.5
    /// * -20 = 10. In the fourth the anchor is at (0, 200), so the top-left pivot lands at (10,
    /// 190) and the bottom edge at 190 - 30 = 160.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected world rect in a 400x200 parent at the origin (pivot 0,0), expected offsetMin
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(100, 50), new Rect(150, 75, 100, 50), new(-50, -25) },
        { Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, Vector2.zero, new Rect(0, 0, 400, 200), Vector2.zero },
        { Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, new(-20, -20), new Rect(10, 10, 380, 180), new(10, 10) },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -10), new(50, 30), new Rect(10, 160, 50, 30), new(10, -40) },
        { new(1, 0), new(1, 0), new(1, 0), Vector2.zero, new(40, 40), new Rect(360, 0, 40, 40), new(-40, 0) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 5), new(0, 20), new Rect(0, 5, 400, 20), new(0, 5) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_offsets_place_the_rectangle_in_its_parent(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 size, Rect expected, Vector2 offsetMin)
    {
        var parent = Parent(new Vector2(400, 200));
        var child = new GameObject("child", typeof(RectTransform)).GetComponent<RectTransform>()!;
        child.SetParent(parent, false);
        child.anchorMin = anchorMin;
        child.anchorMax = anchorMax;
        child.pivot = pivot;
        child.anchoredPosition = anchored;
        child.sizeDelta = size;

        var corners = new Vector3[4];
        // Corner 0 is the lower left and corner 2 the upper right. These two settle the whole
        // rectangle because nothing is rotated.
        child.GetWorldCorners(corners);
        AssertNear(expected.xMin, corners[0].x);
        AssertNear(expected.yMin, corners[0].y);
        AssertNear(expected.xMax, corners[2].x);
        AssertNear(expected.yMax, corners[2].y);
        AssertNear(offsetMin.x, child.offsetMin.x);
        AssertNear(offsetMin.y, child.offsetMin.y);
    }

    [Fact]
    public void Stretched_children_follow_a_parent_resize_and_offsets_round_trip()
    {
        var parent = Parent(new Vector2(400, 200));
        var child = new GameObject("child", typeof(RectTransform)).GetComponent<RectTransform>()!;
        child.SetParent(parent, false);
        child.anchorMin = Vector2.zero;
        child.anchorMax = Vector2.one;
        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -40);
        // The offsets are insets from the parent's edges: 400 - 10 - 30 = 360 and 200 - 20 - 40 =
        // 140.
        Assert.Equal(new Vector2(360, 140), child.rect.size);

        parent.sizeDelta = new Vector2(800, 600);
        // The insets stay fixed while the size follows the parent: 800 - 40 = 760 and 600 - 60 =
        // 540. The top edge checked below is at 600 - 40 = 560.
        Assert.Equal(new Vector2(760, 540), child.rect.size);
        Assert.Equal(new Vector2(10, 20), child.offsetMin);
        Assert.Equal(new Vector2(-30, -40), child.offsetMax);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        AssertNear(10, corners[0].x);
        AssertNear(560, corners[2].y);
    }

    [Fact]
    public void World_position_rotation_and_scale_compose_through_parents()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a, false);
        a.position = new Vector3(10, 0, 0);
        a.localScale = new Vector3(2, 2, 2);
        a.rotation = Quaternion.Euler(0, 0, 90);
        b.localPosition = new Vector3(1, 0, 0);
        // The local point (1, 0, 0) is scaled to (2, 0, 0), turned by 90 degrees to (0, 2, 0) and
        // then moved by the parent's position to (10, 2, 0).
        AssertNear(10, b.position.x);
        AssertNear(2, b.position.y);
        Assert.Equal(new Vector3(2, 2, 2), b.lossyScale);

        // Passing true keeps the world placement, so the scale and rotation inherited from the
        // parent must move into b's own local values.
        b.SetParent(null, true);
        AssertNear(2, b.position.y);
        AssertNear(2, b.localScale.x);
        AssertNear(90, b.eulerAngles.z);
    }

    /// <summary>
    /// With no parent of its own there is no anchor span, so sizeDelta is the full size.
    /// </summary>
    private static RectTransform Parent(Vector2 size)
    {
        var p = new GameObject("parent", typeof(RectTransform)).GetComponent<RectTransform>()!;
        p.pivot = Vector2.zero;
        p.sizeDelta = size;
        return p;
    }

    /// <summary>
    /// Allows for float rounding, which the rotation and corner calculations can introduce.
    /// </summary>
    private static void AssertNear(float expected, float actual) => Assert.InRange(actual, expected - 0.001f, expected + 0.001f);
}
