namespace Corvel.Integration.Tests.Games;

/// <summary>The keno game in a real window, mid-draw: the board with the picks, balls on the tray, the pay table and the controls.</summary>
[Collection("Engine")]
public sealed class KenoWindowTests
{
    [WindowFact]
    public void Drawn_balls_line_up_on_the_tray_while_the_picked_numbers_light_on_the_board()
    {
        using var demo = new DemoWindow(seed: 4);
        demo.Enter("game_keno", "keno: started");
        demo.Frames(10);
        var idle = demo.Shot("keno-idle");
        demo.Lua("local keno = require('Game_keno.Main'); for _, n in ipairs({ 3, 12, 27, 33, 41, 58, 64, 79 }) do keno.Toggle(n) end");
        demo.Frames(4);
        var picked = demo.Shot("keno-picked");
        demo.Lua("require('Game_keno.Main').Draw()");
        demo.RunUntil(() => demo.Lines.Count(l => l.StartsWith("speed = ", StringComparison.Ordinal)) == 1, 10, "the draw");
        demo.Frames(90);
        var shot = demo.Shot("keno-drawing");

        static bool Gold(Engine.Color32 c) => c.r > 220 && c.g > 130 && c.b < 150 && c.r > c.b + 90;
        Assert.True(DemoWindow.Count(picked, 25, 335, 515, 680, Gold) > DemoWindow.Count(idle, 25, 335, 515, 680, Gold) + 2500, "eight gold picked cells on the board");
        Assert.True(DemoWindow.Count(shot, 25, 335, 515, 680, c => c.r > 200 && c.g < 120 && c.b > 100) > 500, "drawn numbers that were not picked turn pink");
        Assert.True(DemoWindow.Count(shot, 15, 276, 525, 310, c => c.r > 230 && c.g > 230 && c.b > 230) > 150, "balls with their white number faces on the tray");
        Assert.True(DemoWindow.Count(shot, 100, 712, 440, 762, c => c.r > 200 && c.g > 170 && c.b < 120) > 300, "the pay table of eight picks");
        Assert.True(DemoWindow.Count(shot, 370, 850, 450, 940, c => c.r > 230 && c.g is > 80 and < 170 && c.b < 80) > 1000, "the orange draw button");
        Assert.True(DemoWindow.Count(shot, 30, 110, 150, 250, Gold) > 1000, "the gold ball machine");
        Assert.Equal("9,980", DemoWindow.Text("KenoCanvas/Keno/Purse/Balance"));
        Assert.Empty(demo.Errors);
    }
}
