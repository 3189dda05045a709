/*
 * Pins the geometry of Rect and RectOffset with exact expected values, most of them derived from
 * one shared rectangle, Box. Containment and overlap are checked on both sides of an edge, then
 * again with negative sizes, where the allowInverse argument decides the answer. The remaining
 * tests write edges, centre, maximum or position and check which other values move with them. No
 * test depends on another.
 */
namespace Corvel.Engine.Tests;

public class RectTests
{
    /// <summary>
    /// Spans x 10 to 40 and y 20 to 60; the edge cases below are chosen around these four numbers.
    /// </summary>
    private static readonly Rect Box = new(10, 20, 30, 40);

    [Theory]
    [InlineData(10, 20, true)]
    [InlineData(25, 40, true)]
    [InlineData(39.999f, 59.999f, true)]
    [InlineData(40, 30, false)]
    [InlineData(20, 60, false)]
    [InlineData(9.999f, 30, false)]
    [InlineData(20, 19.999f, false)]
    public void Contains_includes_the_minimum_edges_and_excludes_the_maximum(float x, float y, bool expected)
    {
        Assert.Equal(expected, Box.Contains(new Vector2(x, y)));
        // The z of 99 must have no influence: the Vector3 overload has to agree with the Vector2
        // one.
        Assert.Equal(expected, Box.Contains(new Vector3(x, y, 99)));
    }

    [Fact]
    public void Contains_with_negative_size_needs_allowInverse()
    {
        // Starts at (40, 60) and extends backwards to (10, 20), so it covers the same area as Box,
        // and the point (25, 40) is its centre.
        var flipped = new Rect(40, 60, -30, -40);
        var inside = new Vector3(25, 40, 0);

        Assert.False(flipped.Contains(inside));
        Assert.False(flipped.Contains(inside, false));
        Assert.True(flipped.Contains(inside, true));
    }

    [Theory]
    [InlineData(30, 50, 10, 10, true)]
    [InlineData(0, 0, 100, 100, true)]
    [InlineData(40, 20, 10, 10, false)]
    [InlineData(0, 20, 10, 10, false)]
    [InlineData(10, 60, 5, 5, false)]
    [InlineData(39, 59, 5, 5, true)]
    public void Overlaps_needs_shared_area_not_just_a_touching_edge(float x, float y, float w, float h, bool expected)
    {
        // The row (40, 20, 10, 10) starts exactly where Box ends, so no area is shared, while (39,
        // 59, 5, 5) shares a single 1 by 1 corner and counts.
        var other = new Rect(x, y, w, h);

        Assert.Equal(expected, Box.Overlaps(other));
        Assert.Equal(expected, other.Overlaps(Box));
    }

    [Fact]
    public void Overlaps_with_allowInverse_accepts_flipped_rects()
    {
        // Covers x 30 to 40 and y 50 to 60, inside Box, yet is only found when inversion is
        // allowed.
        var flipped = new Rect(40, 60, -10, -10);

        Assert.False(Box.Overlaps(flipped));
        Assert.True(Box.Overlaps(flipped, true));
    }

    [Fact]
    public void Edge_setters_move_one_edge_and_keep_the_opposite_one()
    {
        Rect rect = Box;

        // Moving xMin from 10 to 0 keeps xMax at 40, so the width grows to 40; yMax 100 over yMin
        // 20 gives the height 80.
        rect.xMin = 0;
        rect.yMax = 100;

        Assert.Equal(0f, rect.x);
        Assert.Equal(40f, rect.width);
        Assert.Equal(40f, rect.xMax);
        Assert.Equal(20f, rect.yMin);
        Assert.Equal(80f, rect.height);
    }

    [Fact]
    public void Derived_properties_follow_position_and_size()
    {
        Rect rect = Box;

        Assert.Equal(new Vector2(25, 40), rect.center);
        Assert.Equal(new Vector2(10, 20), rect.min);
        Assert.Equal(new Vector2(40, 60), rect.max);
        Assert.Equal(new Vector2(30, 40), rect.size);

        // Moves without resizing: the position becomes minus half the size, (-15, -20). The steps
        // that follow build on each other's result.
        rect.center = Vector2.zero;
        Assert.Equal(new Rect(-15, -20, 30, 40), rect);

        // Resizes instead of moving: from the minimum (-15, -20) to (5, 5) is 20 by 25.
        rect.max = new Vector2(5, 5);
        Assert.Equal(new Rect(-15, -20, 20, 25), rect);

        rect.position = new Vector2(1, 2);
        Assert.Equal(new Rect(1, 2, 20, 25), rect);
    }

    [Fact]
    public void MinMaxRect_and_normalised_points()
    {
        Rect rect = Rect.MinMaxRect(10, 20, 40, 60);

        Assert.Equal(Box, rect);
        // 10 + 0.5 * 30 = 25 and 20 + 0.25 * 40 = 30.
        Assert.Equal(new Vector2(25, 30), Rect.NormalizedToPoint(rect, new Vector2(0.5f, 0.25f)));
        // The point lies outside on both axes, so each coordinate is clamped to the range 0 to 1.
        Assert.Equal(new Vector2(1f, 0f), Rect.PointToNormalized(rect, new Vector2(100, -5)));
        Assert.Equal("(x:10.00, y:20.00, width:30.00, height:40.00)", rect.ToString());
    }

    [Fact]
    public void RectOffset_grows_and_shrinks_rects()
    {
        var padding = new RectOffset(1, 2, 3, 4);

        Assert.Equal(3, padding.horizontal);
        Assert.Equal(7, padding.vertical);
        // Arguments are left, right, top, bottom: 10 - 1 = 9, 20 - 3 = 17, 40 + 2 = 42, 60 + 4 =
        // 64. Remove applies the same amounts inwards.
        Assert.Equal(Rect.MinMaxRect(9, 17, 42, 64), padding.Add(Box));
        Assert.Equal(Rect.MinMaxRect(11, 23, 38, 56), padding.Remove(Box));
        Assert.Equal("RectOffset (l:1 r:2 t:3 b:4)", padding.ToString());
    }
}
