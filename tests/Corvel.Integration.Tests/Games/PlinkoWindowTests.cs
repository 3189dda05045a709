namespace Corvel.Integration.Tests.Games;

/// <summary>The plinko game in a real window, mid-round: the board, its pay row, balls in the air and the controls.</summary>
[Collection("Engine")]
public sealed class PlinkoWindowTests
{
    [WindowFact]
    public void Balls_fall_through_the_lit_board_above_its_pay_row_with_the_controls_below()
    {
        using var demo = new DemoWindow(seed: 3);
        demo.Enter("game_plinko", "plinko: started");
        demo.Frames(10);
        for (var i = 0; i < 3; i++)
        {
            demo.Lua("require('Game_plinko.Main').Drop()");
            demo.Frames(12);
        }

        var shot = demo.Shot("plinko-falling");
        demo.Frames(2);
        var later = demo.Shot("plinko-falling-2");

        // The pay row under the board: ruby edges (5x), blue middle slots below the bet.
        Assert.True(DemoWindow.Count(shot, 50, 456, 535, 490, c => c.r > 200 && c.g < 100 && c.b > 60) > 500, "the ruby 5x slots at the edges");
        Assert.True(DemoWindow.Count(shot, 210, 456, 375, 490, c => c.r < 140 && c.g > 140 && c.b > 220) > 1000, "the blue slots in the middle");
        Assert.True(DemoWindow.Count(shot, 90, 80, 500, 440, c => c.r > 200 && c.g > 210 && c.b > 240) > 300, "the silver pegs");
        Assert.True(DemoWindow.Count(shot, 272, 265, 312, 303, c => c.r > 200 && c.g > 140 && c.b < 100) > 60, "the bonus star of the fifth row");
        Assert.True(DemoWindow.Count(shot, 90, 40, 500, 450, c => c.r > 200 && c.g < 100 && c.b > 100) > 30, "ruby balls on the board");
        Assert.True(DemoWindow.Differing(shot, later, 90, 40, 500, 450) > 40, "the balls move between frames");
        Assert.True(DemoWindow.Count(shot, 735, 355, 810, 430, c => c.g > 180 && c.r < 120) > 1500, "the green drop button");
        Assert.Equal("9,850", DemoWindow.Text("Lobby/Safe/Game/Plinko/Purse/Balance"));

        // Once every ball is down the board can grow to twelve rows: thirteen slots under smaller pegs.
        demo.RunUntil(() => demo.Logged("plinko: all landed, balance " + demo.Game.Ledger.Find("player")!.Balance), 20, "every ball landed");
        demo.Lua("require('Game_plinko.Main').SetRows(12)");
        demo.Lua("require('Game_plinko.Main').Drop()");
        demo.Frames(30);
        var twelve = demo.Shot("plinko-12-rows");
        Assert.True(DemoWindow.Count(twelve, 50, 456, 535, 490, c => c.r > 200 && c.g < 100 && c.b > 60) > 400, "the ruby 20x slots at the edges of twelve rows");
        Assert.True(DemoWindow.Count(twelve, 272, 200, 312, 238, c => c.r > 200 && c.g > 140 && c.b < 100) > 30, "the bonus star on the fifth of twelve rows, higher up the board");
        Assert.Empty(demo.Errors);
    }
}
