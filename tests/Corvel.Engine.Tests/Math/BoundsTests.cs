/*
 * Checks an axis-aligned box and the ray types against hand-computed coordinates. Most tests read
 * one shared box that runs from the origin to (2, 4, 6), and tests that change a box first assign
 * it to a local, relying on assignment to copy the value. Faces count as part of the box, so the
 * cases sit on a face or just past it.
 */
namespace Corvel.Engine.Tests;

public class BoundsTests
{
    private static readonly Bounds Box = new(new Vector3(1, 2, 3), new Vector3(2, 4, 6));

    [Fact]
    public void Size_extents_min_and_max_agree()
    {
        Assert.Equal(new Vector3(1, 2, 3), Box.extents);
        Assert.Equal(new Vector3(0, 0, 0), Box.min);
        Assert.Equal(new Vector3(2, 4, 6), Box.max);

        Bounds moved = Box;
        // Moving min leaves max at (2, 4, 6), so x now runs from -2 to 2: centre 0, size 4.
        moved.min = new Vector3(-2, 0, 0);
        Assert.Equal(new Vector3(0, 2, 3), moved.center);
        Assert.Equal(new Vector3(4, 4, 6), moved.size);
    }

    [Theory]
    [InlineData(1, 2, 3, true)]
    [InlineData(0, 0, 0, true)]
    [InlineData(2, 4, 6, true)]
    [InlineData(2.001f, 2, 3, false)]
    [InlineData(1, -0.001f, 3, false)]
    public void Contains_includes_the_faces(float x, float y, float z, bool expected)
    {
        Assert.Equal(expected, Box.Contains(new Vector3(x, y, z)));
    }

    [Theory]
    [InlineData(3, 2, 3, 2, 2, 2, true)]
    [InlineData(4, 2, 3, 2, 2, 2, false)]
    [InlineData(1, 2, 3, 0.5f, 0.5f, 0.5f, true)]
    [InlineData(1, 2, -1, 1, 1, 2, true)]
    [InlineData(1, 2, -1.1f, 1, 1, 2, false)]
    public void Intersects_counts_touching_boxes(float cx, float cy, float cz, float sx, float sy, float sz, bool expected)
    {
        // At centre x = 3 and size 2 the other box starts at x = 2, touching Box; at centre 4 it
        // starts at 3 and misses. On z, centre -1 ends at 0 and touches, while -1.1 ends at -0.1.
        var other = new Bounds(new Vector3(cx, cy, cz), new Vector3(sx, sy, sz));

        Assert.Equal(expected, Box.Intersects(other));
        Assert.Equal(expected, other.Intersects(Box));
    }

    [Fact]
    public void Encapsulate_grows_just_enough()
    {
        Bounds bounds = Box;

        bounds.Encapsulate(new Vector3(-1, 1, 10));
        // This box spans (-1, 4, -1) to (1, 6, 1), so it only lowers min z and raises max y; the
        // point already set min x and max z.
        bounds.Encapsulate(new Bounds(new Vector3(0, 5, 0), new Vector3(2, 2, 2)));

        Assert.Equal(new Vector3(-1, 0, -1), bounds.min);
        Assert.Equal(new Vector3(2, 6, 10), bounds.max);
    }

    [Fact]
    public void Expand_grows_the_size_half_on_each_side()
    {
        Bounds bounds = Box;

        // The amount is added to the full size, so each face moves out by 1.
        bounds.Expand(2);
        Assert.Equal(new Vector3(4, 6, 8), bounds.size);

        bounds.Expand(new Vector3(0, -6, 2));
        Assert.Equal(new Vector3(4, 0, 10), bounds.size);
        Assert.Equal(new Vector3(1, 2, 3), bounds.center);
    }

    [Fact]
    public void IntersectRay_reports_the_entry_distance()
    {
        var unitBox = new Bounds(Vector3.zero, Vector3.one * 2);

        Assert.True(unitBox.IntersectRay(new Ray(new Vector3(-5, 0, 0), Vector3.right), out float distance));
        MathAssert.Near(4f, distance);
        Assert.False(unitBox.IntersectRay(new Ray(new Vector3(-5, 0, 0), Vector3.left)));
        Assert.False(unitBox.IntersectRay(new Ray(new Vector3(-5, 3, 0), Vector3.right)));
        // From inside, the entry face y = -1 lies one unit behind the origin, hence a hit with
        // distance -1.
        Assert.True(unitBox.IntersectRay(new Ray(Vector3.zero, Vector3.up), out float inside));
        MathAssert.Near(-1f, inside);
    }

    [Fact]
    public void ClosestPoint_clamps_into_the_box()
    {
        Assert.Equal(new Vector3(2, 1, 0), Box.ClosestPoint(new Vector3(5, 1, -3)));
        // The offset from the closest point is (3, 0, -3).
        Assert.Equal(9f + 9f, Box.SqrDistance(new Vector3(5, 1, -3)));
        Assert.Equal(0f, Box.SqrDistance(Box.center));
    }

    [Fact]
    public void Rays_keep_unit_directions()
    {
        var ray = new Ray(new Vector3(1, 1, 1), new Vector3(0, 0, 5));
        // (3, 4) has length 5, so five units along the normalised direction lands on (3, 4) again.
        var ray2D = new Ray2D(Vector2.zero, new Vector2(3, 4));

        Assert.Equal(Vector3.forward, ray.direction);
        Assert.Equal(new Vector3(1, 1, 3), ray.GetPoint(2));
        MathAssert.Near(new Vector3(3, 4, 0), ray2D.GetPoint(5));
        Assert.Equal("Origin: (1.00, 1.00, 1.00), Dir: (0.00, 0.00, 1.00)", ray.ToString());
    }
}
