/*
 * Plays a clip with two named events through an animator controller and checks that a Lua function
 * set on the relay component hears both, each in its time. The host must be started first, since
 * the Lua environment is taken from its manager afterwards, and the handler is set before any
 * frame runs.
 */
using Corvel.Engine;

namespace Corvel.Shell.Tests.Script;

/// <summary>Animation events reach the scripts through <see cref="AnimatorEvent"/>.</summary>
[Collection("Engine")]
public sealed class AnimatorEventTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Events_of_an_animator_state_reach_the_script_handler_of_AnimatorEvent()
    {
        _host.WriteRecordingStart();
        _host.Manager.StartGame();
        var go = new GameObject("bonus");
        var relay = go.AddComponent<AnimatorEvent>();
        var clip = new AnimationClip { name = "bonus", length = 1f };
        clip.AddEvent(new AnimationEvent(0.25f, nameof(AnimatorEvent.Event), "coins"));
        clip.AddEvent(new AnimationEvent(0.75f, nameof(AnimatorEvent.Event), "done"));
        var layer = new AnimatorControllerLayer { name = "Base", defaultState = "Show" };
        layer.states.Add(new AnimatorState { name = "Show", motion = clip });
        var controller = new AnimatorController();
        controller.layers.Add(layer);
        go.AddComponent<Animator>().runtimeAnimatorController = controller;
        var env = _host.Manager.luaEnv!;
        env.Global.Set("relay", relay);
        env.DoString("heard = {} relay.OnEvent = function(name) heard[#heard + 1] = name end");

        // Four frames of 0.125 s reach 0.5 s, past the event at 0.25 but short of 0.75. Eight more
        // reach 1.5 s, beyond the 1 s clip, so the exact list also shows that neither event fires
        // twice.
        _host.Test.Host.RunFrames(4, 0.125);
        Assert.Equal("coins", env.DoString("return table.concat(heard, ',')")[0]);
        _host.Test.Host.RunFrames(8, 0.125);
        Assert.Equal("coins,done", env.DoString("return table.concat(heard, ',')")[0]);
    }
}
