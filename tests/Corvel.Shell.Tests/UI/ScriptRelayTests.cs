/*
 * Checks that Lua scripts can use the pointer relays and the share bridge through the CS table.
 * The script host starts the game and its Lua environment, and the pointer scene runs on that same
 * host, so script handlers and simulated input share one engine. Handlers append text to the Lua
 * table calls, which the test reads back through the script host. One test also restarts the game
 * to see that handlers from the closed environment are released.
 */
using Corvel.Engine;
using Corvel.Shell.Tests.Script;

namespace Corvel.Shell.Tests.UI;

/// <summary>Scripts attach the relays through <c>CS</c> and hear real pointer events; they reach the bridges the same way.</summary>
[Collection("Engine")]
public sealed class ScriptRelayTests : IDisposable
{
    private readonly ScriptHost _scripts = new();
    private readonly PointerScene _scene;

    /// <summary>
    /// The order matters: the recording start script has to exist before the game starts, and the
    /// scene is then built on the host that is already running.
    /// </summary>
    public ScriptRelayTests()
    {
        _scripts.WriteRecordingStart();
        _scripts.Manager.StartGame();
        _scene = new PointerScene(_scripts.Test);
    }

    public void Dispose()
    {
        // The scene goes first because it stands on the script host's engine.
        _scene.Dispose();
        _scripts.Dispose();
    }

    [Fact]
    public void A_script_hears_press_drag_and_long_press_through_the_relays_it_attached_until_a_restart()
    {
        _scene.Image("panel", new Vector2(300, 300), new Vector2(400, 300));
        // One panel gets both relays, so a single gesture reaches the two of them. The duration is
        // cut to 0.5 seconds, so a hold of 0.7 outlasts it together with the countdown of about a
        // tenth.
        _scripts.Manager.luaEnv!.DoString("""
            local go = CS.Corvel.Engine.GameObject.Find("panel")
            local relay = go:AddComponent(CS.Corvel.UIDragHandler)
            local function at(name)
              return function(e) calls[#calls + 1] = name .. " " .. math.floor(e.position.x) .. "," .. math.floor(e.position.y) end
            end
            relay.OnPointerDownAction = at("down")
            relay.OnDragAction = at("drag")
            relay.OnEndDragAction = at("end")
            local press = go:AddComponent(CS.Corvel.BtnLongPress)
            press.pressDurationTime = 0.5
            press.onPress:AddListener(function() calls[#calls + 1] = "long press" end)
            """);
        _scene.Frame();

        _scene.Press(400, 300);
        _scene.MoveTo(420, 300);
        _scene.Release();
        _scene.Hold(400, 300, 0.7);

        // The Start entry is cut to its prefix because the rest of it does not matter here. The
        // hold adds a second "down" before "long press", since the drag relay hears that press
        // too.
        Assert.Equal(["Start:", "down 400,300", "drag 420,300", "end 420,300", "down 400,300", "long press"], _scripts.Calls().Select(c => c.StartsWith("Start:", StringComparison.Ordinal) ? "Start:" : c));

        // The restart closes the environment: the relays drop its handlers, and the long press its listener, instead of calling them.
        _scripts.Manager.Reset();
        // The same gestures are repeated after the restart. A handler still pointing into the
        // closed environment would be called now and show up among the errors.
        _scene.Press(400, 300);
        _scene.MoveTo(420, 300);
        _scene.Release();
        _scene.Hold(400, 300, 0.7);
        var panel = GameObject.Find("panel")!;
        Assert.Null(panel.GetComponent<UIDragHandler>()!.OnPointerDownAction);
        Assert.Equal(0, panel.GetComponent<BtnLongPress>()!.onPress.GetListenerCount());
        Assert.Empty(_scripts.Test.Errors);
    }

    [Fact]
    public void A_script_reaches_the_share_bridge_through_its_singleton()
    {
        using var processes = new Bridges.ProcessRecorder();

        _scripts.Manager.luaEnv!.DoString("""CS.Corvel.Share.Instance:ShareTextWithWhatsApp("https://wa.me/?text=", "a b&c")""");

        // The blank becomes %20 and the ampersand %26, so the whole message stays one query value
        // instead of being split at the "&".
        Assert.Equal(["https://wa.me/?text=a%20b%26c"], processes.Opened);
    }
}
