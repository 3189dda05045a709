/*
 * Drives flights, ripples and effect layers from Lua chunks and checks the outcome from C#, which
 * covers the binding between the two: constructors, component types passed as values, field
 * assignment and Lua functions used as delegates. The constructor starts the game and keeps its
 * Lua environment. A test then runs a chunk, advances frames and reads back the chunk's global
 * variables, so names that C# looks up must not be declared local in the Lua text.
 */
using Corvel.Engine;
using Corvel.Lua;
using Corvel.Shell.Tests.Script;

namespace Corvel.Shell.Tests.Presentation;

/// <summary>A game script drives flights and effects through <c>CS</c> alone, with Lua functions as completions.</summary>
[Collection("Engine")]
public sealed class ScriptFlightTests : IDisposable
{
    private readonly ScriptHost _host = new();
    private readonly LuaEnv _env;

    public ScriptFlightTests()
    {
        // The order matters: the start script is written before StartGame runs, and the
        // environment is taken from the manager only after the start.
        _host.WriteRecordingStart();
        _host.Manager.StartGame();
        _env = _host.Manager.luaEnv!;
    }

    public void Dispose()
    {
        // The ripple test leaves a pass in the static list, which must not reach the next test.
        ScreenEffects.Clear();
        _host.Dispose();
    }

    [Fact]
    public void A_script_flies_a_coin_straight_and_along_a_curve_and_hears_each_landing_once()
    {
        // The coin flies for 1 s with linear easing and the chip for 0.5 s along a curve, so they
        // land at different times and the order of the landings table is known.
        _env.DoString("""
            local E = CS.Corvel.Engine
            landings = {}
            local go = E.GameObject("coin")
            coin = go:AddComponent(CS.Corvel.FlyTool)
            coin.ease = CS.Corvel.Engine.Tweening.Easing.Linear
            coin:FlyPos(E.Vector3(0, 0, 0), E.Vector3(80, 40, 0), 1, function() landings[#landings + 1] = "straight" end)
            curve = E.GameObject("chip"):AddComponent(CS.Corvel.BezierFly)
            curve:Fly(E.Vector3(0, 0, 0), E.Vector3(50, 100, 0), E.Vector3(100, 0, 0), 6, 0.5, "CatmullRom",
                function(t) landings[#landings + 1] = "curved " .. t.gameObject.name end)
            local p = CS.Corvel.BezierMath.Bezier_2(E.Vector3(0, 0, 0), E.Vector3(50, 100, 0), E.Vector3(100, 0, 0), 0.5)
            peak = p.y
            """);

        // A quadratic curve at t = 0.5 weighs its control point by 2 × 0.5 × 0.5 = 0.5, so a
        // control height of 100 between two ends at 0 gives 50.
        Assert.Equal(50.0, _env.Global.Get<double>("peak"), 4);
        _host.Test.Host.RunFrames(4, 0.125);
        Assert.Equal(["curved chip"], Landings());
        // Half of the coin's second has passed, so it is half-way to (80, 40, 0) while the chip
        // has already landed.
        Assert.Equal(new Vector3(40, 20, 0), ((Component)_env.Global.Get<object>("coin")!).transform.position);

        // Runs on to 1.5 s, past both ends, so a completion that ran twice would show up as an
        // extra entry.
        _host.Test.Host.RunFrames(8, 0.125);
        Assert.Equal(["curved chip", "straight"], Landings());
        Assert.Equal(new Vector3(80, 40, 0), ((Component)_env.Global.Get<object>("coin")!).transform.position);
        Assert.Equal(new Vector3(100, 0, 0), ((Component)_env.Global.Get<object>("curve")!).transform.position);

        _env.DoString("""
            coin:FlyPos(CS.Corvel.Engine.Vector3(0, 0, 0), CS.Corvel.Engine.Vector3(1, 1, 0), 1, function() landings[#landings + 1] = "cancelled" end)
            coin:CancelFly()
            """);
        // 1.5 s is longer than the cancelled flight, so its function would have been heard by now.
        _host.Test.Host.RunFrames(12, 0.125);
        Assert.Equal(["curved chip", "straight"], Landings());
        Assert.Empty(_host.Test.Errors);
    }

    [Fact]
    public void A_script_sets_ripples_going_and_layers_effects_through_CS()
    {
        _env.DoString("""
            local E = CS.Corvel.Engine
            local cam = E.GameObject("Main Camera")
            ripple = cam:AddComponent(CS.Corvel.RippleEffect)
            ripple.c = cam:AddComponent(E.Camera)
            ripple.waveSpeed = 2
            ripple:SetSeaLevel(0.3)
            ripple:Emit(0.25, 0.75)
            local layer = E.GameObject("effects"):AddComponent(CS.Corvel.EffectLayer)
            local sparks = E.GameObject("sparks"):AddComponent(E.ParticleSystem)
            layer.particleSystems = { sparks }
            layer:SetOrderinLayer(4, true)
            order = sparks:GetComponent(E.ParticleSystemRenderer).sortingOrder
            """);
        // The parameters are read from the material after one frame, which is also why the
        // droplet's age is 0.125.
        _host.Test.Host.RunFrames(1, 0.125);

        var material = Assert.Single(ScreenEffects.Active);
        // This class sets no screen size, so the aspect is worked out from the current one instead
        // of being written as a number.
        var aspect = (float)Screen.width / Screen.height;
        Assert.Equal(new Vector4(0.25f * aspect, 0.75f, 0.125f, 0f), material.GetVector("_Drop1"));
        // With waveSpeed at 2 the third component is its reciprocal, 0.5.
        Assert.Equal(0.5f, material.GetVector("_Params1").z);
        Assert.Equal(0.3f, material.GetFloat("_SeaLevel"));
        // The Lua table given as particleSystems must have arrived as a collection with the system
        // in it, otherwise the order would not be 4.
        Assert.Equal(4L, _env.Global.Get<long>("order"));
    }

    private string[] Landings()
    {
        using var landings = _env.Global.Get<LuaTable>("landings")!;
        // Lua sequences start at 1, hence the range. ToArray reads the strings before the using
        // statement releases the table.
        return Enumerable.Range(1, (int)landings.Length).Select(i => landings.Get<string>(i)!).ToArray();
    }
}
