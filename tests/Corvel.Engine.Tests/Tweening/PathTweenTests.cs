/*
 * Tests tweens that move a transform along waypoints. Each test starts from a new object, whose
 * position is the path's first point, and compares where it goes with the waypoints. The host's
 * frames drive the movement, except where the path is sampled through PointAt or refused at
 * creation.
 */
using Corvel.Engine.Tweening;

namespace Corvel.Engine.Tests.Tweening;

[Collection("Engine")]
public sealed class PathTweenTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    public static TheoryData<PathKind, Vector3[], float> Paths => new()
    {
        { PathKind.Linear, [new(3, 0, 0), new(3, 4, 0), new(0, 4, 0)], 0.001f },
        { PathKind.CatmullRom, [new(3, 0, 0), new(3, 4, 0), new(0, 4, 0)], 0.02f },
        { PathKind.CubicBezier, [new(0, 6, 0), new(6, 6, 0), new(6, 0, 0)], 0.02f },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_path_starts_and_ends_exactly_and_is_travelled_at_constant_speed(PathKind kind, Vector3[] waypoints, float tolerance)
    {
        var mover = new GameObject("mover").transform;
        var tween = mover.FollowPath(waypoints, 1f, kind, PathPlane.Full3D, 50).WithEase(Easing.Linear);
        var points = new List<Vector3> { mover.position };
        // Fifty frames of 0.02 s cover the 1 s duration, so the last point is the path's end.
        for (var i = 0; i < 50; i++)
        {
            _t.Host.Frame(0.02);
            points.Add(mover.position);
        }

        Assert.Equal(Vector3.zero, points[0]);
        Assert.Equal(waypoints[^1], points[^1]);
        var steps = points.Zip(points.Skip(1), Vector3.Distance).ToArray();
        // At constant speed each step is a fiftieth of the length. The linear path is 10 long, so
        // steps are 0.2 and both corners (at 3 and 7) fall on a frame. On curves the straight step
        // is a little shorter than the arc, hence the wider 2%.
        var mean = tween.pathLength / steps.Length;
        Assert.All(steps, s => Assert.InRange(s, mean * (1 - tolerance) - 1e-4f, mean * (1 + tolerance) + 1e-4f));
    }

    [Fact]
    public void A_Catmull_Rom_path_passes_through_every_waypoint()
    {
        var mover = new GameObject("mover").transform;
        Vector3[] waypoints = [new(2, 2, 0), new(4, 0, 0), new(6, 2, 0)];
        var tween = mover.FollowPath(waypoints, 1f, PathKind.CatmullRom).WithEase(Easing.Linear);
        _t.Host.Frame(0.01);
        foreach (var w in waypoints)
        {
            // The path is at least 8.5 long, so 1001 samples lie about 0.01 apart and the nearest
            // one should be about half that from a waypoint.
            var nearest = Enumerable.Range(0, 1001).Select(i => Vector3.Distance(tween.PointAt(i / 1000f), w)).Min();
            Assert.True(nearest < 0.01f, $"the path misses {w} by {nearest}");
        }
    }

    [Fact]
    public void Relative_paths_in_a_plane_keep_the_locked_axis_and_face_along_the_path()
    {
        var mover = new GameObject("mover").transform;
        mover.position = new Vector3(1, 5, 2);
        // Relative to the start the waypoint is (5, 8, 2), but the top-down plane keeps y at 5.
        // The travel is then along +x, which is the way the mover must face.
        mover.FollowPath([new Vector3(4, 3, 0)], 1f, PathKind.Linear, PathPlane.TopDown2D).AsRelative().FaceAlongPath(mover);
        _t.Host.Step(2);
        Assert.Equal(new Vector3(5, 5, 2), mover.position);
        MathAssert.SameRotation(Quaternion.LookRotation(Vector3.right), mover.rotation);
    }

    [Fact]
    public void A_cubic_Bezier_path_wants_its_waypoints_in_threes()
    {
        var mover = new GameObject("mover").transform;
        // Two waypoints do not make a full group of three, and the call itself throws before any
        // frame runs.
        var e = Assert.Throws<ArgumentException>(() => mover.FollowPath([Vector3.one, Vector3.up], 1f, PathKind.CubicBezier));
        Assert.Contains("in threes", e.Message);
    }
}
