/*
 * Runs Lua code against the plinko board, its decision lists and the lucky wheel, and checks what
 * the script hears back. The constructor writes the script and starts the game; a test then builds
 * the scene objects, calls a Lua function through the environment and runs frames until a callback
 * has been recorded. Script and test meet in two places: scene objects found by name, and the list
 * of recorded calls.
 */
using Corvel.Engine;
using Corvel.Lua;
using Corvel.Shell.Tests.Script;

namespace Corvel.Shell.Tests.Games;

/// <summary>A game script drives the boards only through <c>CS</c>, as the plinko and wheel games do, and hears back through its callbacks.</summary>
[Collection("Engine")]
public sealed class BoardScriptTests : IDisposable
{
    /// <summary>
    /// DropMine works the slot out from where the ball came to rest: slot s lies (2s - lines)
    /// half-steps of gapWidth from the middle, so on 8 lines x = -2 gaps gives (-2 + 8) / 2 = 3,
    /// and the added 0.5 with floor rounds to the nearest slot. Decisions counts the false entries
    /// as steps to the right.
    /// </summary>
    private const string Game = """
        local PlinkoCreator, LuckyWheel = CS.Corvel.PlinkoCreator, CS.Corvel.LuckyWheel
        local function record(text) calls[#calls + 1] = text end

        function DropMine(slot, hit)
          local board = CS.Corvel.Engine.GameObject.Find("Board"):GetComponent(PlinkoCreator)
          local launcher = board.ballCreator
          board:SetRandomSeed(11)
          return launcher:RunBall(8, board, true, slot, hit,
            function(id) record("hit " .. id) end,
            function(id) record("bonus " .. id) end,
            function(id)
              local x = launcher.mineBall.transform.localPosition.x
              record(string.format("end %d slot %d idle %s", id, math.floor((x / board.gapWidth + board.LineCount) / 2 + 0.5), tostring(launcher:IsAllBallIdle())))
            end)
        end

        function Decisions(lines, slot, hit)
          local list = CS.Corvel.PlinkoLineDataCreator.GetLineData(lines, slot, hit)
          local rights = 0
          for i = 0, list.Count - 1 do
            if not list[i] then rights = rights + 1 end
          end
          return list.Count, rights
        end

        function BadSlot()
          local ok, err = pcall(CS.Corvel.PlinkoLineDataCreator.GetLineData, 8, 9, false)
          return ok, tostring(err)
        end

        function Spin(angle)
          local wheel = CS.Corvel.Engine.GameObject.Find("Wheel"):GetComponent(LuckyWheel)
          wheel:Init(720, 30, 0.5, 1)
          wheel:SwitchStart(angle, function() record(string.format("wheel stopped at %.2f", wheel.node.eulerAngles.z)) end)
        end
        """;

    private readonly ScriptHost _host = new();
    private readonly LuaEnv _env;

    public BoardScriptTests()
    {
        // The script has to be written before StartGame, and luaEnv is read only after it.
        _host.WriteRecordingStart(Game);
        _host.Manager.StartGame();
        _env = _host.Manager.luaEnv!;
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    [InlineData(7, false)]
    public void A_script_drops_its_own_ball_into_the_slot_it_chose_and_hears_every_peg_and_the_end(int slot, bool hit)
    {
        // Built for its scene objects alone: DropMine finds them by the name "Board", so they must
        // exist before the call.
        _ = new PlinkoBoard(8);

        var id = _env.DoString($"return DropMine({slot}, {(hit ? "true" : "false")})")[0];
        _host.Test.RunUntil(() => _host.Calls().Any(c => c.StartsWith("end", StringComparison.Ordinal)), 60, "the run ends");

        // The first recorded call comes from the start script. Eight pegs and one end leave 9;
        // with a hit, one of the eight pegs reports "bonus" in place of "hit".
        var calls = _host.Calls().Skip(1).ToArray();
        Assert.Equal(1L, id);
        Assert.Equal(9, calls.Length);
        Assert.Equal($"end 1 slot {slot} idle true", calls[^1]);
        Assert.Equal(hit ? 1 : 0, calls.Count(c => c == "bonus 1"));
        Assert.Equal(8, calls.Count(c => c is "hit 1" or "bonus 1"));
    }

    [Fact]
    public void A_script_reads_the_decision_list_and_gets_a_clear_error_for_a_slot_off_the_board()
    {
        // Ten lines give ten decisions, and slot 6 is reached by going right six times.
        Assert.Equal(new object[] { 10L, 6L }, _env.DoString("return Decisions(10, 6, true)"));

        var result = _env.DoString("return BadSlot()");
        Assert.Equal(false, result[0]);
        // BadSlot asks for slot 9 on 8 lines, which has nine slots, 0 to 8; pcall turns the
        // exception into false and a message.
        Assert.Contains("ends in a slot from 0 to 8", (string)result[1]!, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_spins_the_wheel_to_an_angle_and_is_called_once_when_it_has_stopped()
    {
        var wheel = new GameObject("Wheel").AddComponent<LuckyWheel>();
        wheel.node = new GameObject("Disc").transform;

        _env.DoString("Spin(45)");
        _host.Test.RunUntil(() => _host.Calls().Length > 1, 30, "the wheel stops");
        // Runs on after the stop so that a second callback would break the Single below.
        _host.Test.Host.Step(2);

        var stopped = Assert.Single(_host.Calls().Skip(1));
        Assert.StartsWith("wheel stopped at ", stopped, StringComparison.Ordinal);
        // The wheel turns clockwise, so an asked 45 ends at 360 - 45 = 315, give or take one
        // degree.
        Assert.InRange(float.Parse(stopped["wheel stopped at ".Length..], System.Globalization.CultureInfo.InvariantCulture), 314f, 316f);
    }
}
