/*
 * Runs Lua that loops forever or keeps allocating, under limits small enough for a test, and
 * checks the logged error and that a "ticks" counter in Lua still rises. Start wraps each body in
 * GameMain.Start and runs it; Ticks reads the counter back. The limits are static, so they are
 * saved before the constructor lowers them and restored in Dispose.
 */
using Corvel.Engine;

namespace Corvel.Shell.Tests.Script;

/// <summary>
/// Scripts that never return or eat memory, run by the real script host in a headless world: each is
/// stopped with an error that names its chunk and line, and the frames, the heartbeat, the other
/// timers and the quit request go on.
/// </summary>
[Collection("Engine")]
public sealed class RunawayScriptTests : IDisposable
{
    private readonly ScriptHost _host = new();
    private readonly TimeSpan _budget = ScriptLimits.CallBudget;
    private readonly long _memory = ScriptLimits.MemoryLimit;

    public RunawayScriptTests()
    {
        // The expected messages quote these values as "0.3 s" and "64 MB", so the two must change
        // together.
        ScriptLimits.CallBudget = TimeSpan.FromMilliseconds(300);
        ScriptLimits.MemoryLimit = 64L * 1024 * 1024;
    }

    public void Dispose()
    {
        ScriptLimits.CallBudget = _budget;
        ScriptLimits.MemoryLimit = _memory;
        _host.Dispose();
    }

    /// <summary>
    /// In the second case pcall would catch an ordinary error and the outer loop would start again,
    /// so the stop has to get past it. In the third, each round keeps another string of just over 1
    /// MB, so the limit is reached after about 64 rounds.
    /// </summary>
    [Theory]
    [InlineData("while true do end", "script stopped: it ran for more than 0.3 s")]
    [InlineData("while true do pcall(function() while true do end end) end", "script stopped: it ran for more than 0.3 s")]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = ('x'):rep(1 << 20) .. i end", "not enough memory: scripts may hold at most 64 MB")]
    public void A_runaway_start_is_stopped_and_the_frames_and_timers_go_on(string runaway, string reason)
    {
        // The counting timer is added before the runaway code, since nothing after that code would
        // run. The doubled $ lets single braces stay plain Lua.
        Start($$"""
            ticks = 0
            CS.Corvel.LuaTimer.Add(0, 20, function() ticks = ticks + 1 return true end)
            {{runaway}}
            """);

        Assert.True(_host.Test.Errors.Any(e => e.StartsWith("Corvel.Lua iexception : ", StringComparison.Ordinal)
            && e.Contains(reason, StringComparison.Ordinal)
            && (reason.StartsWith("not enough", StringComparison.Ordinal) || e.Contains("Start/Lua/GameMain.lua:10: ", StringComparison.Ordinal))), string.Join("\n", _host.Test.Errors));
        _host.Test.Host.RunFrames(10, 0.02);
        Assert.InRange(Ticks(), 4, 11);
    }

    [Theory]
    [InlineData("while true do end", "Start/Lua/GameMain.lua:11: script stopped")]
    [InlineData("local s = 'x' while true do s = s .. s end", "not enough memory")]
    public void A_runaway_timer_is_stopped_once_and_the_others_keep_firing_until_the_scripts_quit(string runaway, string reason)
    {
        // The runaway timer first fires after 100 ms and the quit timer at 400, so the run can end
        // only if timers go on after the stop.
        Start($$"""
            ticks = 0
            CS.Corvel.LuaTimer.Add(0, 20, function() ticks = ticks + 1 return true end)
            CS.Corvel.LuaTimer.Add(100, 20, function()
              {{runaway}}
            end)
            CS.Corvel.LuaTimer.Add(400, 0, function() CS.Corvel.Engine.Application.Quit() return false end)
            """);

        Assert.True(_host.Test.Host.RunUntil(() => _host.Test.Host.QuitRequested, 5), "the quit request of a later timer ends the run");
        // The runaway timer repeats every 20 ms, yet a single matching error is allowed, so it
        // must not fire again once stopped.
        Assert.Single(_host.Test.Errors, e => e.Contains(reason, StringComparison.Ordinal));
        Assert.InRange(Ticks(), 5, 25);
    }

    private void Start(string body)
    {
        _host.WriteRecordingStart("function GameMain.Start(param)\n" + body + "\nend\n");
        _host.Manager.StartGame();
    }

    private long Ticks() => _host.Manager.luaEnv!.Global.Get<long>("ticks");
}
