/*
 * Checks the Bezier formulas against hand-computed weights, then the movers that use curves and
 * paths. The flight tests start a move, advance the host by chosen time steps and compare the
 * transform with the position expected at that moment, so their numbers depend on linear easing
 * and exact step lengths. Callbacks are collected in lists to show that a finished flight reports
 * once and a stopped one not at all.
 */
using Corvel.Engine;
using Corvel.Engine.Tweening;
using Object = Corvel.Engine.Object;

namespace Corvel.Shell.Tests.Presentation;

/// <summary>The Bezier formulas, the curved flight through its samples and the two-stage effect mover.</summary>
[Collection("Engine")]
public sealed class CurvedFlightTests : IDisposable
{
    /// <summary>
    /// No two points share a coordinate on any axis, so mixed-up points or axes change the result.
    /// </summary>
    private static readonly Vector3 P0 = new(0, 0, 0);
    private static readonly Vector3 P1 = new(40, 120, 8);
    private static readonly Vector3 P2 = new(200, 40, -4);
    private static readonly Vector3 P3 = new(-60, 300, 16);

    private readonly TestHost _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void The_Bezier_formulas_meet_their_ends_and_weights_and_extrapolate_unclamped()
    {
        Assert.Equal(P0, BezierMath.Bezier_2(P0, P1, P2, 0f));
        Assert.Equal(P2, BezierMath.Bezier_2(P0, P1, P2, 1f));
        // The weights are (1-t)², 2t(1-t) and t²: 0.25, 0.5, 0.25 at t = 0.5, and 1, -4, 4 at t =
        // 2, where a clamped formula would return P2.
        Near(0.25f * P0 + 0.5f * P1 + 0.25f * P2, BezierMath.Bezier_2(P0, P1, P2, 0.5f));
        Near(P0 - 4f * P1 + 4f * P2, BezierMath.Bezier_2(P0, P1, P2, 2f));
        Assert.Equal(P0, BezierMath.Bezier_3(P0, P1, P2, P3, 0f));
        Assert.Equal(P3, BezierMath.Bezier_3(P0, P1, P2, P3, 1f));
        // The cubic weights at t = 0.5 are 1/8, 3/8, 3/8 and 1/8.
        Near(0.125f * P0 + 0.375f * P1 + 0.375f * P2 + 0.125f * P3, BezierMath.Bezier_3(P0, P1, P2, P3, 0.5f));

        var written = Vector3.zero;
        BezierMath.Bezier_2ref(ref written, P0, P1, P2, 0.3f);
        Assert.Equal(BezierMath.Bezier_2(P0, P1, P2, 0.3f), written);
        BezierMath.Bezier_3ref(ref written, P0, P1, P2, P3, 0.7f);
        Assert.Equal(BezierMath.Bezier_3(P0, P1, P2, P3, 0.7f), written);
    }

    [Fact]
    public void The_samples_are_count_points_of_the_curve_then_the_end()
    {
        // A count of 4 samples t = 0, 0.25, 0.5 and 0.75 and then adds the end, five points in
        // all; a count of 0 leaves only the end. With int.MaxValue the extra point would no longer
        // fit in an int.
        Assert.Equal(
            new[] { P0, BezierMath.Bezier_2(P0, P1, P2, 0.25f), BezierMath.Bezier_2(P0, P1, P2, 0.5f), BezierMath.Bezier_2(P0, P1, P2, 0.75f), P2 },
            BezierFly.Samples(P0, P1, P2, 4));
        Assert.Equal(new[] { P2 }, BezierFly.Samples(P0, P1, P2, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => BezierFly.Samples(P0, P1, P2, int.MaxValue));
    }

    [Fact]
    public void BezierFly_passes_through_each_sample_at_its_share_of_the_length_and_hands_its_transform_back()
    {
        var fly = new GameObject("coin").AddComponent<BezierFly>();
        fly.ease = Easing.Linear;
        var landed = new List<Transform>();
        fly.Fly(P0, P1, P2, 4, 2f, PathKind.Linear, landed.Add);

        var points = BezierFly.Samples(P0, P1, P2, 4);
        // Sums the straight pieces between samples, not the true curve length, because a linear
        // path runs along those pieces.
        var total = 0f;
        for (var i = 1; i < points.Length; i++)
        {
            total += Vector3.Distance(points[i - 1], points[i]);
        }

        var travelled = 0f;
        var clock = 0.0;
        for (var i = 1; i < points.Length - 1; i++)
        {
            travelled += Vector3.Distance(points[i - 1], points[i]);
            // At constant speed over 2 seconds, a sample is reached at 2 × its share of the
            // length. Step takes a difference, so clock keeps the time already spent.
            var at = 2.0 * travelled / total;
            _test.Host.Step(at - clock);
            clock = at;
            Near(points[i], fly.transform.position, 0.01f);
        }

        Assert.Empty(landed);
        _test.Host.Step(2.0 - clock);
        Assert.Equal(P2, fly.transform.position);
        Assert.Equal([fly.transform], landed);
        // Runs past the end to show that the landing is reported only once.
        _test.Host.RunFrames(4, 0.1);
        Assert.Single(landed);
    }

    [Fact]
    public void A_new_curved_flight_or_disabling_stops_the_last_one_without_its_callback()
    {
        var fly = new GameObject("coin").AddComponent<BezierFly>();
        var calls = new List<string>();
        fly.Fly(P0, P1, P2, 8, 1f, PathKind.CatmullRom, _ => calls.Add("first"));
        // Only 0.25 s of the 1 s flight has passed when the second replaces it. The second then
        // gets 1.25 s, enough to finish at P0, since it flies the points in reverse.
        _test.Host.RunFrames(2, 0.125);
        fly.Fly(P2, P1, P0, 8, 1f, PathKind.Linear, _ => calls.Add("second"));
        _test.Host.RunFrames(10, 0.125);
        Assert.Equal(["second"], calls);
        Assert.Equal(P0, fly.transform.position);

        fly.Fly(P0, P1, P2, 3, 1f, PathKind.Linear, _ => calls.Add("third"));
        _test.Host.RunFrames(2, 0.125);
        fly.enabled = false;
        var stoppedAt = fly.transform.position;
        _test.Host.RunFrames(10, 0.125);
        Assert.Equal(["second"], calls);
        Assert.Equal(stoppedAt, fly.transform.position);
    }

    [Fact]
    public void ParMove_is_born_along_its_points_growing_then_flies_to_the_target_and_a_replay_starts_over()
    {
        var panel = new GameObject("panel").transform;
        panel.position = new Vector3(100, 100, 0);
        var mover = Child(panel, "spark", new Vector3(0, 0, 0)).gameObject.AddComponent<ParMove>();
        mover.bornFlayPonts = [Child(panel, "b1", new Vector3(0, 50, 0)), Child(panel, "b2", new Vector3(30, 80, 0))];
        mover.bornTweenTime = 0.5f;
        mover.bornTweenEase = Easing.Linear;
        mover.bornPathType = PathKind.Linear;
        mover.delayFly = 0.75f;
        mover.flyTweenTime = 0.5f;
        mover.flayTweenEase = Easing.Linear;
        mover.flayPathType = PathKind.Linear;
        var target = Child(panel, "counter", new Vector3(200, -40, 0));
        _test.Host.RunFrames(1, 0.125);

        mover.Play(target);
        Assert.Equal(new Vector3(0.1f, 0.1f, 1f), mover.transform.localScale);
        // Four frames make 0.5 s, the whole birth; the fifth, at 0.625 s, still waits at the last
        // birth point. The delay of 0.75 s counts from Play, so at 0.875 s the flight is a quarter
        // done, with x near 30 + 170 × 0.25 = 72.5. Counted from the end of the birth, it would
        // not have started yet.
        _test.Host.RunFrames(4, 0.125);
        Assert.Equal(new Vector3(30, 80, 0), mover.transform.localPosition);
        Assert.Equal(Vector3.one, mover.transform.localScale);
        _test.Host.RunFrames(1, 0.125);
        Assert.Equal(new Vector3(30, 80, 0), mover.transform.localPosition);
        _test.Host.RunFrames(2, 0.125);
        var flying = mover.transform.localPosition;
        Assert.True(flying.x > 30 && flying.x < 200, $"mid-flight x is {flying.x}");

        mover.Play(target);
        // The panel sits at (100, 100, 0), so this world position is the spark's local origin,
        // where it first started.
        Assert.Equal(new Vector3(100, 100, 0), mover.transform.position);
        Assert.Equal(new Vector3(0.1f, 0.1f, 1f), mover.transform.localScale);
        _test.Host.RunFrames(1, 0.125);
        var reborn = mover.transform.localPosition;
        // The first leg runs straight up from (0, 0) to (0, 50). After a quarter of the birth, y
        // is about 23 of a path some 92 long, and x has not moved.
        Assert.True(reborn.y > 0 && reborn.y < 50 && reborn.x == 0, $"the birth did not start again: {reborn}");
        _test.Host.RunFrames(20, 0.125);
        Assert.Equal(target.localPosition, mover.transform.localPosition);
    }

    [Fact]
    public void ParMove_without_a_target_or_with_a_missing_birth_point_is_an_error_for_the_caller()
    {
        var mover = new GameObject("spark").AddComponent<ParMove>();
        Assert.Throws<ArgumentException>(() => mover.Play(null!));
        var gone = new GameObject("gone").transform;
        // The list keeps a reference to a destroyed transform at index 1, the index the error
        // message must name.
        Object.DestroyImmediate(gone.gameObject);
        mover.bornFlayPonts = [new GameObject("b1").transform, gone];
        Assert.Contains("birth point 1", Assert.Throws<InvalidOperationException>(() => mover.Play(new GameObject("t").transform)).Message);
        // Still full size: the points are checked before the spark is shrunk to its starting
        // scale, so a failed Play leaves it as it was.
        Assert.Equal(Vector3.one, mover.transform.localScale);
    }

    private static Transform Child(Transform parent, string name, Vector3 local)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = local;
        return t;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
