/*
 * Runs a keno draw from Lua and checks which numbers the script hears and how it sees a failed
 * draw. KenoDraw supplies the machine and its world, and a ScriptHost is set on that same world,
 * so frames run through the host also move the balls. The script finds the machine by its object
 * name "Keno".
 */
using Corvel.Engine;
using Corvel.Lua;
using Corvel.Shell.Tests.Script;

namespace Corvel.Shell.Tests.Games;

/// <summary>A keno game script runs a draw only through <c>CS</c> and hears each ball stop.</summary>
[Collection("Engine")]
public sealed class KenoScriptTests : IDisposable
{
    private const string Game = """
        function Draw(auto)
          local keno = CS.Corvel.Engine.GameObject.Find("Keno"):GetComponent(CS.Corvel.BallController)
          keno:RunALottery({ 3, 14, 15, 9 }, function(number) calls[#calls + 1] = "stopped " .. number end, auto, { 4, 3, 2, 1 })
        end

        function BadDraw()
          local keno = CS.Corvel.Engine.GameObject.Find("Keno"):GetComponent(CS.Corvel.BallController)
          local ok, err = pcall(keno.RunALottery, keno, { 1, 2 }, nil, false, { 0 })
          return ok, tostring(err)
        end
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists when the script host
    /// needs it.
    /// </summary>
    private readonly KenoDraw _keno = new();
    private readonly ScriptHost _host;
    private readonly LuaEnv _env;

    public KenoScriptTests()
    {
        _host = new ScriptHost(_keno.World.Test, _keno.World.Save);
        _host.WriteRecordingStart(Game);
        _host.Manager.StartGame();
        _env = _host.Manager.luaEnv!;
    }

    public void Dispose()
    {
        // Released in reverse order, because the script host works on the draw's world.
        _host.Dispose();
        _keno.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_script_runs_a_draw_and_hears_every_ball_stop_once_in_release_order(bool auto)
    {
        _env.DoString($"Draw({(auto ? "true" : "false")})");
        // Five calls are the start script's own entry and the four balls.
        _host.Test.RunUntil(() => _host.Calls().Length == 5, 10, "all four balls stop");
        _host.Test.Host.Step(1);

        Assert.Equal(["stopped 3", "stopped 14", "stopped 15", "stopped 9"], _host.Calls().Skip(1));
    }

    [Fact]
    public void A_draw_with_too_few_looks_is_an_error_the_script_can_catch()
    {
        var result = _env.DoString("return BadDraw()");

        Assert.Equal(false, result[0]);
        // Two balls with one look fail at the second ball; pcall hands the script false and this
        // message.
        Assert.Contains("randomArray has 1 looks for more balls", (string)result[1]!, StringComparison.Ordinal);
    }
}
