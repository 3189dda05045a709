/*
 * Draws the plinko board, the lucky wheel and the keno draw in a window, stops each in
 * mid-movement and judges the picture by its pixels. A test builds its scene, starts the movement,
 * runs a chosen length of time and takes a screenshot without further frames, so the picture
 * matches the state just checked. The colour predicates at the end sort pixels into pegs, balls,
 * faces and glow, and pixel counts are compared with loose lower bounds. Timings and colours here
 * depend on the speeds and tints given to the scene, so they must change together.
 */
using Corvel.Engine;
using Corvel.Engine.UI;
using Corvel.Shell.Tests.Resources;

namespace Corvel.Shell.Tests.Games;

/// <summary>The boards drawn in a real window while they move; the pictures are kept under pictures/.</summary>
[Collection("Engine")]
public sealed class BoardWindowTests
{
    [WindowFact]
    public void A_plinko_board_shows_its_pegs_blinking_pegs_and_balls_in_flight()
    {
        using var window = new WindowTestHost(960, 720);
        var board = new PlinkoBoard(8, moveSpeed: 300f, scale: 0.6f);
        var ended = 0;
        // Five balls leave 0.35 s apart for slots 1 to 5; the first is the player's own and the
        // third carries the bonus hit.
        for (var drop = 0; drop < 5; drop++)
        {
            board.Launcher.RunBall(8, board.Board, drop == 0, 1 + drop, drop == 2, null, null, _ => ended++);
            window.Run(0.35);
        }

        var shot = window.Screenshot(frames: 0, keepAs: "plinko-balls-in-flight");

        // No run may have ended yet, or the ball count below would no longer stand for five balls
        // in flight.
        Assert.Equal(0, ended);
        Assert.Empty(window.Errors);
        // The top peg sits at the top centre: 450 units above the middle, at scale 0.6.
        Assert.True(IsPeg(shot.At(480, 360 - 270)), $"top peg: {shot.At(480, 360 - 270)}");
        var pegPixels = shot.Count(IsPeg);
        // Eight rows of 1 to 8 pegs make 36; the bound asks for about 10 x 10 pixels a peg, 3600
        // in total.
        Assert.True(pegPixels > 36 * 10 * 10, $"{pegPixels} peg pixels for 36 pegs");
        Assert.True(shot.Count(IsBall) > 5 * 8 * 8, $"{shot.Count(IsBall)} ball pixels for 5 balls");
        Assert.True(shot.Count(IsGlow) > 2 * 8 * 8, "touched pegs blink");
    }

    [WindowFact]
    public void The_lucky_wheel_is_drawn_turned_while_it_glides()
    {
        using var window = new WindowTestHost(400, 400);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var disc = new GameObject("Disc", typeof(RectTransform));
        disc.transform.SetParent(canvas.transform, false);
        // Three spokes a sixth of a turn apart, the red one along the wheel's own x axis, and a hub.
        Spoke(disc.transform, 0f, Color.red);
        Spoke(disc.transform, 60f, Color.green);
        Spoke(disc.transform, 120f, Color.blue);
        var hub = new GameObject("Hub", typeof(RectTransform));
        hub.transform.SetParent(disc.transform, false);
        ((RectTransform)hub.transform).sizeDelta = new Vector2(60, 60);
        hub.AddComponent<Image>().color = Color.yellow;
        var wheel = canvas.AddComponent<LuckyWheel>();
        wheel.node = disc.transform;
        // Half a second of spin-up and a minimum time of one second put the 1.25 s run below
        // inside the glide, in state End.
        wheel.Init(720, 30, 0.5f, 1f);

        wheel.SwitchStart(45f, null);
        window.Run(1.25);
        Assert.Equal(LuckyWheelState.End, wheel.State);
        var shot = window.Screenshot(frames: 0, keepAs: "wheel-gliding");

        var angle = disc.transform.eulerAngles.z * Mathf.Deg2Rad;
        // Turns an angle and radius about the window's centre (200, 200) into a pixel. The sine is
        // subtracted because window y grows downwards: a quarter turn at radius 140 gives (200,
        // 60).
        Color32 Along(float radians, float radius) =>
            shot.At((int)MathF.Round(200 + radius * MathF.Cos(radians)), (int)MathF.Round(200 - radius * MathF.Sin(radians)));
        // Radius 140 lies beyond the hub, which reaches 30 to each side, and within the bar, which
        // reaches 160 both ways from the centre, so both ends must be red.
        Assert.True(IsRed(Along(angle, 140)) && IsRed(Along(angle + MathF.PI, 140)), "the bar lies along the wheel's turn");
        // A quarter turn on falls between the spokes at 60 and 120 degrees, so nothing red is
        // there.
        Assert.False(IsRed(Along(angle + MathF.PI / 2, 140)), "and not across it");
        Assert.True(Along(angle + MathF.PI / 3, 140) is { g: > 200, r: < 60 }, "the green spoke a sixth of a turn on");
    }

    private static void Spoke(Transform disc, float degrees, Color color)
    {
        var bar = new GameObject("Spoke", typeof(RectTransform));
        bar.transform.SetParent(disc, false);
        bar.transform.localRotation = Quaternion.Euler(0f, 0f, degrees);
        ((RectTransform)bar.transform).sizeDelta = new Vector2(320, 30);
        bar.AddComponent<Image>().color = color;
    }

    [WindowFact]
    public void A_keno_draw_shows_balls_rolling_out_and_lined_up_with_their_numbers()
    {
        using var window = new WindowTestHost(800, 700);
        BundleWorld.PrepareSaveFolder();
        try
        {
            KenoDraw.StoreBundles();
            // With a layer scale of 1, the path points' local positions are also their pixel
            // offsets from the window's middle.
            var keno = KenoDraw.Machine(1f, out _);
            Assert.Equal(5, keno.sprites.Count);

            keno.RunALottery([7, 12, 33, 41, 5, 60, 18, 27], null, false, [0, 1, 2, 3, 4, 0, 1, 2]);
            // Balls leave every 0.3 s, so after 1.6 s six are out (the last at about 1.5 s), and
            // the first, needing one second, has arrived.
            window.Run(1.6);
            var shot = window.Screenshot(frames: 0, keepAs: "keno-draw");

            // The first ball has stopped on the end point (200 right and 280 down of the middle).
            Assert.True(IsFace(shot.At(400 + 200 + 24, 350 + 280)), $"the first ball's rim: {shot.At(400 + 200 + 24, 350 + 280)}");
            Assert.True(shot.Count(IsFace) > 6 * 400, $"{shot.Count(IsFace)} face pixels for the balls out so far");
            // Look 0 gives the first and sixth balls red numbers. The blue limit keeps out the
            // pink face tint, whose blue is 110.
            Assert.True(shot.Count(c => c.r > 200 && c.g < 80 && c.b < 80) > 20, "the red numbers are drawn");
            Assert.Empty(window.Errors);
        }
        finally
        {
            // The bundle manager's state is static and would otherwise reach the next test, even
            // after a failure.
            AssetBundleMgr.Reset();
        }
    }

    /// <summary>
    /// Accepts the five tints that KenoDraw paints its faces with, each channel less than 12 off;
    /// the white middle of a face does not count. A changed tint there needs the same change here.
    /// </summary>
    private static bool IsFace(Color32 c) =>
        (Math.Abs(c.r - 240) < 12 && Math.Abs(c.g - 140) < 12 && Math.Abs(c.b - 40) < 12)
        || (Math.Abs(c.r - 150) < 12 && Math.Abs(c.g - 70) < 12 && Math.Abs(c.b - 200) < 12)
        || (Math.Abs(c.r - 40) < 12 && Math.Abs(c.g - 170) < 12 && Math.Abs(c.b - 170) < 12)
        || (Math.Abs(c.r - 220) < 12 && Math.Abs(c.g - 60) < 12 && Math.Abs(c.b - 110) < 12)
        || (Math.Abs(c.r - 90) < 12 && Math.Abs(c.g - 160) < 12 && Math.Abs(c.b - 60) < 12);

    private static bool IsPeg(Color32 c) => Math.Abs(c.r - 153) < 12 && Math.Abs(c.g - 153) < 12 && Math.Abs(c.b - 166) < 12;

    private static bool IsBall(Color32 c) => c.r > 200 && c.g < 60 && c.b < 60;

    private static bool IsGlow(Color32 c) => c.r > 180 && c.g > 140 && c.b < 80;

    private static bool IsRed(Color32 c) => c.r > 200 && c.g < 60 && c.b < 60;
}
