/*
 * Drives the small pointer relays with simulated input and checks what their callbacks receive.
 * PointerScene supplies the canvas, the pointer and the frame loop: a test builds an image at a
 * known place, adds the relay under test, runs a frame, then presses, moves and releases at screen
 * coordinates. Callbacks write into local lists or variables that the assertions compare, mostly
 * in exact order. LongPressButton and Label build the two targets that several tests share.
 * Components are added before the frame that precedes the input, so keep that order when adding a
 * test.
 */
using Corvel.Engine;
using Corvel.Engine.EventSystems;
using Corvel.Engine.UI;

namespace Corvel.Shell.Tests.UI;

/// <summary>The relays fed by real pointer events through the engine's event system.</summary>
[Collection("Engine")]
public sealed class RelayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test, so no test sees the objects or the
    /// pointer state of another one.
    /// </summary>
    private readonly PointerScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private double Now => _scene.Host.Host.Now;

    [Fact]
    public void A_long_press_fires_once_about_a_tenth_after_its_duration_and_swallows_the_click()
    {
        var (press, heard) = LongPressButton();
        // The simulated press lands in the frame after this point, so one frame time is added;
        // otherwise the measured delay would come out a frame too long.
        var pressedAt = Now + PointerScene.FrameTime;
        var firedAt = -1.0;
        press.onPress.AddListener(() => firedAt = Now - pressedAt);

        _scene.Hold(400, 300, 1.2);
        Assert.Equal(["press", "up"], heard);
        // With a duration of one second the callback is due between 1.08 and 1.14 seconds after
        // the press: the duration itself, then a short countdown of about a tenth, with room for
        // frame steps.
        Assert.InRange(firedAt, 1.0 + 0.08, 1.0 + 0.14);

        // The next tap is an ordinary click again.
        heard.Clear();
        _scene.Hold(400, 300, 0.3);
        Assert.Equal(["up", "click"], heard);
    }

    [Fact]
    public void A_press_held_past_the_duration_but_released_in_the_countdown_fires_nothing_yet_swallows_the_click()
    {
        var (_, heard) = LongPressButton();

        // 1.06 seconds is past the one-second duration but short of the 1.08 at which the press
        // may fire, so the release falls inside the countdown. The click is already lost by then,
        // which leaves only "up".
        _scene.Hold(400, 300, 1.06);
        Assert.Equal(["up"], heard);
    }

    [Fact]
    public void Sliding_off_the_button_before_the_duration_reports_neither_press_nor_click()
    {
        var (_, heard) = LongPressButton();

        _scene.Press(400, 300);
        // The button is 200 by 100 around (400, 300), so it ends at x 500 and y 350; this point is
        // well outside. The wait then exceeds the duration, which shows that leaving cancels the
        // long press.
        _scene.MoveTo(700, 550);
        _scene.Wait(1.2);
        _scene.Release();
        Assert.Equal(["up"], heard);
    }

    [Fact]
    public void A_button_that_is_not_interactable_reports_only_the_pointer_up()
    {
        var (press, heard) = LongPressButton();
        // Both gestures are tried on the disabled button, a long one that would fire the press and
        // a short one that would click. Each yields just its "up".
        press.GetComponent<Button>()!.interactable = false;

        _scene.Hold(400, 300, 1.2);
        _scene.Hold(400, 300, 0.3);
        Assert.Equal(["up", "up"], heard);
    }

    [Fact]
    public void The_drag_handler_relays_every_pointer_and_drag_event_with_its_data()
    {
        var relay = _scene.Image("panel", new Vector2(300, 300), new Vector2(400, 300)).gameObject.AddComponent<UIDragHandler>();
        var heard = new List<string>();
        // The callback is passed by reference so that one helper can assign the relay's own
        // delegate field. The recorded text holds the event's position, which proves the data is
        // handed on and not just the call.
        void On(ref Action<PointerEventData>? action, string name) => action = e => heard.Add($"{name} {e.position.x:0},{e.position.y:0}");
        On(ref relay.OnPointerDownAction, "down");
        On(ref relay.OnPointerUpAction, "up");
        On(ref relay.OnPointerClickAction, "click");
        On(ref relay.OnBeginDragAction, "begin");
        On(ref relay.OnDragAction, "drag");
        On(ref relay.OnEndDragAction, "end");

        _scene.Press(380, 300);
        // This 20 pixel move is enough to start the drag, so the same step reports "begin" and
        // then "drag", both at the new position rather than at the press.
        _scene.MoveTo(400, 300);
        _scene.MoveTo(430, 310);
        _scene.Release();

        // On release the order is up, click, end. The click still arrives after a drag because the
        // pointer is over the same panel when it is let go.
        Assert.Equal(["down 380,300", "begin 400,300", "drag 400,300", "drag 430,310", "up 430,310", "click 430,310", "end 430,310"], heard);
        Assert.Equal(relay.gameObject.GetInstanceID(), relay.GetID());
        // A clone must answer with the instance id of its own object; an id carried over from the
        // source would fail here.
        var copy = Engine.Object.Instantiate(relay.gameObject).GetComponent<UIDragHandler>()!;
        Assert.Equal(copy.gameObject.GetInstanceID(), copy.GetID());
        Assert.Equal(new Vector3(4, 6, 8), relay.Add(new Vector3(1, 2, 3), new Vector3(3, 4, 5)));
        Assert.Equal(new Vector3(-2, -2, -2), relay.Sub(new Vector3(1, 2, 3), new Vector3(3, 4, 5)));
    }

    [Fact]
    public void A_dragged_panel_follows_the_pointer_in_screen_pixels_whatever_the_canvas_scale()
    {
        var scaler = _scene.Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.scaleFactor = 2f;
        var panel = _scene.Image("panel", new Vector2(100, 100), new Vector2(400, 300));
        panel.gameObject.AddComponent<UIDragComponent>();
        var rect = panel.rectTransform;
        // The frame runs before the start position is read, so the scaler's change cannot be
        // mistaken for movement caused by the drag.
        _scene.Frame();
        var start = rect.anchoredPosition;

        _scene.Press(400, 300);
        _scene.MoveTo(420, 300);
        _scene.MoveTo(470, 260);
        _scene.Release();

        // The pointer goes from (400, 300) to (470, 260), which is (70, -40). The anchored
        // position changes by that same amount at scale factor 2, where a conversion to canvas
        // units would give (35, -20).
        Assert.Equal(start + new Vector2(70, -40), rect.anchoredPosition);
    }

    [Fact]
    public void The_event_trigger_relay_sends_one_for_down_and_two_for_up_while_a_receiver_is_set()
    {
        var relay = _scene.Image("area", new Vector2(200, 200), new Vector2(400, 300)).gameObject.AddComponent<EventTriggerUtil>();
        var codes = new List<int>();
        relay.onEvent = codes.Add;
        _scene.Frame();

        _scene.Click(400, 300);
        // With the receiver cleared, the second click must neither add codes nor throw; the list
        // stays at the 1 and 2 of the first click.
        relay.onEvent = null;
        _scene.Click(400, 300);

        Assert.Equal([1, 2], codes);
        Assert.Equal(2, relay.eventTrigger!.triggers.Count);
    }

    [Fact]
    public void A_click_reports_where_the_press_began_on_screen_and_in_the_world()
    {
        var relay = _scene.Image("button", new Vector2(200, 200), new Vector2(400, 300)).gameObject.AddComponent<ButtonClickPoint>();
        var screen = Vector2.zero;
        var world = Vector3.one;
        relay.OnPointClick = p => screen = p;
        relay.OnPointClickWordlPosition = p => world = p;

        _scene.Press(350, 280);
        // The pointer drifts by (3, 2) before the release, so press and release points differ. The
        // expected values are those of the press, not (353, 282).
        _scene.MoveTo(353, 282);
        _scene.Release();

        Assert.Equal(new Vector2(350, 280), screen);
        Assert.Equal(new Vector3(350, 280, 0), world);
    }

    [Fact]
    public void A_toggle_shows_its_show_group_and_hides_its_hide_group_and_the_reverse()
    {
        var toggle = _scene.Image("toggle", new Vector2(100, 100), new Vector2(400, 300)).gameObject.AddComponent<Toggle>();
        // The toggle is off before the relay is attached, and new objects start active. Finding
        // the show group inactive after one frame therefore proves that the initial state is
        // applied without a click.
        toggle.isOn = false;
        var shown = new[] { new GameObject("shown 1"), new GameObject("shown 2") };
        var hidden = new[] { new GameObject("hidden") };
        var util = toggle.gameObject.AddComponent<ToggleUtil>();
        util.toggle = toggle;
        util.isOnShow = shown;
        util.isOnHide = hidden;
        _scene.Frame();
        Assert.All(shown, go => Assert.False(go.activeSelf));
        Assert.True(hidden[0].activeSelf);

        _scene.Click(400, 300);
        Assert.True(toggle.isOn);
        Assert.All(shown, go => Assert.True(go.activeSelf));
        Assert.False(hidden[0].activeSelf);

        _scene.Click(400, 300);
        Assert.All(shown, go => Assert.False(go.activeSelf));
        Assert.True(hidden[0].activeSelf);
    }

    [Fact]
    public void A_click_on_a_link_reports_its_id_and_text_and_a_click_on_plain_text_nothing()
    {
        var label = Label("""<link="rules">Rules</link> and the plain words after it""");
        var relay = label.gameObject.AddComponent<TMPLinkProcess>();
        var links = new List<string>();
        relay.clickCallBack = (id, text) => links.Add(id + ":" + text);

        // The label is 400 wide around x 400 and left aligned, so its text starts at x 200. X 215
        // falls within the linked word and x 500 within the plain words.
        _scene.Click(215, 300);
        _scene.Click(500, 300);

        Assert.Equal(["rules:Rules"], links);
        Assert.Null(relay.cam);
    }

    [Fact]
    public void The_link_is_found_where_the_pointer_is_at_the_click_not_where_the_event_says()
    {
        var label = Label("""plain words then <link=more>more</link>""");
        var relay = label.gameObject.AddComponent<TMPLinkProcess>();
        // Confirms that the press point is off the link, so a hit later on can only come from the
        // pointer's position at the click.
        Assert.False(label.FindLink(new Vector2(215, 300), out _));
        var links = new List<string>();
        relay.clickCallBack = (id, _) => links.Add(id);
        // Tries the pixels from 200 to 599 and takes the first one on the link. Searching keeps
        // the test independent of glyph widths, and the 5 added later moves the pointer off the
        // link's very edge.
        var linkX = Enumerable.Range(200, 400).First(x => label.FindLink(new Vector2(x, 300), out _));

        // The event's position is where the press began; the pointer has moved onto the link since.
        _scene.Press(215, 300);
        // Move and release go straight to the input with a single frame after them, so the click
        // is handled with the pointer already on the link.
        _scene.Input.MoveTo(linkX + 5, 300);
        _scene.Input.Release();
        _scene.Frame();

        Assert.Equal(["more"], links);
    }

    private Text Label(string richText)
    {
        var image = _scene.Image("label", new Vector2(400, 60), new Vector2(400, 300));
        var go = image.gameObject;
        // The image is removed at once, not at the end of the frame, so the text component joins
        // an object that no longer carries another graphic.
        Engine.Object.DestroyImmediate(image);
        var label = go.AddComponent<Text>();
        label.fontSize = 30;
        label.alignment = TextAnchor.MiddleLeft;
        label.text = richText;
        // A frame must pass before links are searched or clicked, so that the new text has been
        // laid out.
        _scene.Frame();
        return label;
    }

    /// <summary>
    /// Builds a button with both Button and BtnLongPress and records the three callbacks in one
    /// list, so tests can compare their order as well as their presence. The closing frame lets the
    /// components start before input arrives.
    /// </summary>
    private (BtnLongPress Press, List<string> Heard) LongPressButton()
    {
        var image = _scene.Image("button", new Vector2(200, 100), new Vector2(400, 300));
        image.gameObject.AddComponent<Button>();
        var press = image.gameObject.AddComponent<BtnLongPress>();
        var heard = new List<string>();
        press.onPress.AddListener(() => heard.Add("press"));
        press.onClick.AddListener(() => heard.Add("click"));
        press.onClickUp.AddListener(() => heard.Add("up"));
        _scene.Frame();
        return (press, heard);
    }
}
