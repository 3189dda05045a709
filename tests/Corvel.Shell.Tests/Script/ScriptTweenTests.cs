/*
 * Runs tweens created in Lua against simulated time and checks the order and timing of their
 * callbacks. Scripts keep objects, numbers and an events list in globals; the tests advance frames
 * by a fixed step and read those globals back through _env. The step of 0.125 s is exact in
 * binary, so the sums land precisely on the tween boundaries.
 */
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel.Shell.Tests.Script;

/// <summary>Scripts drive the tweening library through <c>CS</c>, with Lua functions as every callback.</summary>
[Collection("Engine")]
public sealed class ScriptTweenTests : IDisposable
{
    private readonly ScriptHost _host = new();
    private readonly LuaEnv _env;

    public ScriptTweenTests()
    {
        _host.WriteRecordingStart();
        _host.Manager.StartGame();
        _env = _host.Manager.luaEnv!;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_script_moves_an_object_and_tweens_its_own_number_with_Lua_callbacks()
    {
        // Time line in seconds: the counter starts at 0.25 after its delay, the move completes at
        // 0.5, the sequence's callback comes at 0.75 and the counter ends at 1.25. The tweened
        // number lives in Lua and is reached only through the getter and setter functions.
        _env.DoString("""
            local T = CS.Corvel.Engine.Tweening
            local go = CS.Corvel.Engine.GameObject("coin")
            coin = go.transform
            events = {}
            coin:MoveTo(CS.Corvel.Engine.Vector3(4, 2, 0), 0.5)
                :WithEase(T.Easing.InOutCirc)
                :OnCompleted(function() events[#events + 1] = "moved" end)
            score = 0
            T.Tweens.To(function() return score end, function(v) score = v end, 100, 1)
                :WithEase(T.Easing.Linear)
                :WithDelay(0.25)
                :WithId("score")
                :OnStarted(function() events[#events + 1] = "counting" end)
                :OnCompleted(function() events[#events + 1] = "counted " .. score end)
            local seq = T.Tweens.Sequence()
            seq:AppendInterval(0.75):AppendCallback(function() events[#events + 1] = "cue" end)
            """);

        _host.Test.Host.RunFrames(6, 0.125);
        Assert.Equal(["counting", "moved", "cue"], Events());
        Assert.Equal(new Vector3(4, 2, 0), ((Transform)_env.Global.Get<object>("coin")!).position);
        // Six frames make 0.75 s. Less the delay of 0.25, half of the one-second count has passed,
        // and linear easing gives 50.
        Assert.Equal(50.0, _env.Global.Get<double>("score"), 3);

        _host.Test.Host.RunFrames(10, 0.125);
        // The setter passes a float, so Lua prints the final score as "100.0", not "100".
        Assert.Equal(["counting", "moved", "cue", "counted 100.0"], Events());
        // Finished tweens are no longer found by their id, so there is nothing left to kill.
        Assert.Equal(0L, _env.DoString("return CS.Corvel.Engine.Tweening.Tweens.KillOf('score')")[0]);
    }

    [Fact]
    public void A_script_kills_a_tween_by_its_target_and_a_failing_Lua_callback_is_logged()
    {
        _env.DoString("""
            local T = CS.Corvel.Engine.Tweening
            box = CS.Corvel.Engine.GameObject("box").transform
            box:ScaleTo(3, 1):OnKilled(function() killed = true end)
            box:LocalMoveXTo(5, 0.25):OnCompleted(function() error("boom in the script") end)
            """);
        _host.Test.Host.RunFrames(4, 0.125);
        // After 0.5 s the quarter-second move is over and its callback has failed, while the
        // one-second scale still runs. It is the one tween counted here, and killing it runs
        // OnKilled.
        Assert.Equal(1L, _env.DoString("return box:KillTweens(false)")[0]);
        Assert.Equal(true, _env.Global.Get<object>("killed"));
        Assert.Contains(_host.Test.Errors, e => e.Contains("boom in the script"));
    }

    /// <summary>
    /// Reads the script's events list in the order the callbacks ran.
    /// </summary>
    private string[] Events()
    {
        using var events = _env.Global.Get<LuaTable>("events")!;
        return Enumerable.Range(1, (int)events.Length).Select(i => events.Get<string>(i)!).ToArray();
    }
}
