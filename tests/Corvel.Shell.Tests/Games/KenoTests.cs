/*
 * Checks the keno draw from the making of its balls to their final line: looks, release times,
 * path, spin, reports and clean-up. RunALottery creates the balls inactive at the start point, and
 * running frames then releases and moves them; a ball reports its number when it stops. Tests
 * gather those reports in _reported and use RunUntil to wait for a state, often measuring inside
 * its condition. The machine's layer has scale 0.5, which halves the distances expected in world
 * units.
 */
using Corvel.Engine;

namespace Corvel.Shell.Tests.Games;

/// <summary>The keno draw on real bundles: releases on the virtual clock, balls moving in the physics step.</summary>
[Collection("Engine")]
public sealed class KenoTests : IDisposable
{
    /// <summary>
    /// Unsorted on purpose of the checks: a report list equal to this one proves release order.
    /// </summary>
    private static readonly int[] Ten = [7, 12, 33, 41, 5, 60, 18, 27, 74, 2];
    private static readonly int[] Looks = [0, 1, 2, 3, 4, 0, 1, 2, 3, 4];
    private readonly KenoDraw _keno = new();
    private readonly List<int> _reported = [];

    public void Dispose() => _keno.Dispose();

    private TestHost Test => _keno.World.Test;

    [Fact]
    public void The_five_ball_faces_come_from_the_keno_atlas_in_order_and_each_ball_shows_its_number_in_its_colour()
    {
        Assert.Equal(["keno_ball06", "keno_ball07", "keno_ball08", "keno_ball09", "keno_ball010"], _keno.Controller.sprites.Select(s => s.name));

        _keno.Controller.RunALottery([42, 9], null, false, [3, 1]);

        var balls = _keno.Balls.ToList();
        Assert.Equal(["ball_0", "ball_1"], balls.Select(b => b.name));
        // One look picks both colour and face by index: look 3 is the fourth colour, yellow, and
        // the fourth face, "keno_ball09".
        Assert.Equal(("42", Color.yellow, "keno_ball09"), (balls[0].numText!.text, balls[0].numText!.color, balls[0].image!.sprite!.name));
        Assert.Equal(("9", Color.green, "keno_ball07"), (balls[1].numText!.text, balls[1].numText!.color, balls[1].image!.sprite!.name));
        Assert.All(balls, b => Assert.False(b.gameObject.activeSelf));
        Assert.All(balls, b => Assert.Equal(_keno.Controller.startPos!.position, b.transform.position));
        Assert.True(Test.Logged(LogType.Log, "localScale = 0.5"));
        // The path is 500 units down and then about 94.3 to the end point, 594.3 in all. Halved by
        // the layer scale and spread over one second of 0.02 s steps, that is about 5.94 a step.
        Assert.Contains(Test.Log, l => l.Text.StartsWith("speed = 5.94", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, 0.3)]
    [InlineData(true, 0.1)]
    public void Ten_balls_are_released_one_interval_apart_each_with_the_release_sound(bool isAuto, double interval)
    {
        _keno.Controller.RunALottery(Ten, _reported.Add, isAuto, Looks);
        var released = new double?[Ten.Length];
        var sounded = new bool[Ten.Length];
        var start = Test.Host.Now;
        // The condition doubles as the probe: it notes when a ball first turns active and whether
        // the release sound is playing at that moment.
        Test.RunUntil(() =>
        {
            var balls = _keno.Controller.Balls;
            for (var i = 0; i < balls.Count; i++)
            {
                if (released[i] is null && balls[i].activeSelf)
                {
                    released[i] = Test.Host.Now - start;
                    sounded[i] = _keno.Pool.Any(p => p.isPlaying && p.clip!.name == "ballout");
                }
            }

            return released.All(r => r is not null);
        }, 10, "every ball is released");

        // The first ball goes one frame after the draw starts; each later one within a frame of its time.
        var frame = Test.Host.FrameInterval;
        Assert.InRange(released[0]!.Value, frame / 2, 1.5 * frame);
        for (var i = 1; i < Ten.Length; i++)
        {
            // Times are taken from the first release: without auto mode the last ball is due 9 x
            // 0.3 = 2.7 s after it, with an allowance for frame rounding.
            Assert.InRange(released[i]!.Value - released[0]!.Value, i * interval - frame / 2, i * interval + 1.5 * frame);
        }

        Assert.All(sounded, Assert.True);
    }

    [Fact]
    public void Balls_line_up_leftwards_one_ball_apart_from_the_end_point_and_report_their_number_once()
    {
        _keno.Controller.RunALottery(Ten, _reported.Add, false, Looks);
        Test.RunUntil(() => _reported.Count == Ten.Length, 10, "every ball has stopped");
        // Time beyond the last stop would bring out a ball that reports twice.
        Test.Host.Step(2);

        Assert.Equal(Ten, _reported);
        var end = _keno.Controller.endPos!.position;
        var balls = _keno.Balls.ToList();
        Assert.Equal(end, balls[0].transform.position);
        // A ball is 60 units wide, or 30 at scale 0.5, so the fourth one rests 90 left of the end
        // point.
        Assert.Equal(end - new Vector3(3 * KenoDraw.BallWidth * 0.5f, 0, 0), balls[3].transform.position);
        Assert.All(balls, b => Assert.False(b.Moving));
    }

    [Theory]
    [InlineData(false, 1.0)]
    [InlineData(true, 0.5)]
    public void The_first_ball_covers_its_path_in_the_set_time_and_the_automatic_mode_rolls_and_spins_twice_as_fast(bool isAuto, double seconds)
    {
        _keno.Controller.RunALottery([11], _reported.Add, isAuto, [0]);
        var ball = _keno.Balls.Single();
        Test.RunUntil(() => ball.gameObject.activeSelf, 1, "the ball is released");
        var released = Test.Host.Now;
        var turned = 0f;
        var angle = ball.transform.eulerAngles.z;
        Test.RunUntil(() =>
        {
            // Repeat wraps the change into 0 to 360, so passing from 350 to 10 degrees adds 20,
            // not -340. This holds while a ball turns less than a full circle between two checks.
            turned += Mathf.Repeat(ball.transform.eulerAngles.z - angle, 360f);
            angle = ball.transform.eulerAngles.z;
            return _reported.Count == 1;
        }, 3, "the ball stops");

        var took = Test.Host.Now - released;
        Assert.InRange(took, seconds - 0.03, seconds + 0.03);
        var spin = isAuto ? 360f : 180f;
        Assert.InRange(turned / took, spin * 0.9, spin * 1.1);
        // Auto mode leaves the controller's speed alone and doubles the ball's own step.
        Assert.Equal(isAuto ? 2 * _keno.Controller.speed : _keno.Controller.speed, ball.StepDistance, 4);
    }

    [Fact]
    public void A_new_draw_removes_the_balls_of_the_last_one_unreported_and_an_empty_draw_releases_nothing()
    {
        var early = new List<int>();
        _keno.Controller.RunALottery(Ten, early.Add, false, Looks);
        // Half a second is too short for the first ball's one-second path, so the old draw has
        // balls moving but none reported.
        Test.Host.Step(0.5);
        var old = _keno.Controller.Balls.ToList();

        _keno.Controller.RunALottery([1, 2], _reported.Add, false, [0, 0]);
        Test.Host.Step(0.05);
        Assert.All(old, b => Assert.True(b == null));
        Test.Host.Step(3);
        Assert.Empty(early);
        Assert.Equal([1, 2], _reported);

        var last = _keno.Controller.Balls.ToList();
        // An empty draw still clears the balls of the one before.
        _keno.Controller.RunALottery([], _reported.Add, true, []);
        Test.Host.Step(1);
        Assert.All(last, b => Assert.True(b == null));
        Assert.Equal(0, _keno.Controller.ballParent!.childCount);
        Assert.Equal([1, 2], _reported);
    }

    [Fact]
    public void A_look_the_draw_does_not_have_is_an_error_and_the_balls_made_before_it_go_with_the_next_draw()
    {
        Assert.Throws<ArgumentException>(() => _keno.Controller.RunALottery([1, 2, 3], _reported.Add, false, [0, 1]));
        // The third ball is already in the list when its missing look is found, so a failed draw
        // leaves three balls behind.
        Assert.Equal(3, _keno.Controller.Balls.Count);
        // Looks run from 0 to 4 for five faces, so 5 is the first one out of range.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => _keno.Controller.RunALottery([1, 2], _reported.Add, false, [0, 5]));
        Assert.Contains("there are 5 ball faces", error.Message, StringComparison.Ordinal);

        _keno.Controller.RunALottery([8], _reported.Add, false, [2]);
        Test.Host.Step(2);
        // One child left shows that the leftovers of both failed draws were removed.
        Assert.Equal(1, _keno.Controller.ballParent!.childCount);
        Assert.Equal([8], _reported);
    }
}
