/*
 * Plays one keno round in a real window through Lua calls and judges it by its pixels. Three shots
 * are taken in order: the idle board, the board with eight picks, and the board 90 frames after
 * the draw's first "speed = " line. The checks count pixels of a colour inside fixed rectangles,
 * so moving or recolouring a part of the game means changing its numbers here too.
 */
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

        // Blue must be below 150 and more than 90 under red, so white and grey fail while (240,
        // 200, 60) passes.
        static bool Gold(Engine.Color32 c) => c.r > 220 && c.g > 130 && c.b < 150 && c.r > c.b + 90;
        // The idle shot is the baseline, so gold that is there before any pick does not count;
        // 2000 extra pixels are 250 for each of the eight cells.
        Assert.True(DemoWindow.Count(picked, 70, 190, 550, 515, Gold) > DemoWindow.Count(idle, 70, 190, 550, 515, Gold) + 2000, "eight gold picked cells on the board");
        Assert.True(DemoWindow.Count(shot, 70, 190, 550, 515, c => c.r > 200 && c.g < 120 && c.b > 100) > 400, "drawn numbers that were not picked turn pink");
        Assert.True(DemoWindow.Count(shot, 135, 103, 650, 137, c => c.r > 230 && c.g > 230 && c.b > 230) > 150, "balls with their white number faces on the tray");
        Assert.True(DemoWindow.Count(shot, 680, 205, 925, 335, c => c.r > 200 && c.g > 170 && c.b < 120) > 300, "the pay table of eight picks");
        Assert.True(DemoWindow.Count(shot, 855, 455, 925, 525, c => c.r > 230 && c.g is > 80 and < 170 && c.b < 80) > 600, "the orange draw button");
        Assert.True(DemoWindow.Count(shot, 30, 55, 120, 165, Gold) > 400, "the gold ball machine");
        Assert.Equal("9,980", DemoWindow.Text("Lobby/Safe/Game/Keno/Purse/Balance"));
        Assert.Empty(demo.Errors);
    }
}
