/*
 * Checks the way from simulated pointer and keyboard input to the events that UI objects receive.
 * A test places graphics on a canvas, feeds SimulatedInput, and runs frames on the host; input has
 * an effect only when a frame runs. Results are read from a Recording component, from listeners on
 * the controls, or from the current DrawList when the drawn look matters. Click, Recorder,
 * DrawnColor and BuildSlider hold the steps that several tests or checks share.
 */
using Corvel.Engine.EventSystems;
using Corvel.Engine.Tests.UI;
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.EventSystems;

[Collection("Engine")]
public sealed class EventRoutingTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly SimulatedInput _input;
    private readonly Canvas _canvas;

    public EventRoutingTests()
    {
        // Fixes the geometry the tests rely on: on an 800 by 600 screen a graphic without an
        // offset is centred at (400, 300), the point most tests click. The host already exists
        // here, since field initialisers run before the constructor body.
        Screen.SetSize(800, 600);
        _input = SimulatedInput.Install();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        _canvas = UiScene.Canvas();
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_topmost_target_gets_the_press_and_click_and_a_target_without_rays_lets_it_through()
    {
        // Back covers x 300 to 500 and front x 350 to 450, so both lie under the click; front is
        // created later and is therefore on top.
        var back = Recorder(UiScene.Image(_canvas.transform, "back", new Vector2(200, 200)));
        var front = Recorder(UiScene.Image(_canvas.transform, "front", new Vector2(100, 100)));

        Click(400, 300);
        Assert.Equal(["enter", "down", "up", "click"], front.Events);
        Assert.DoesNotContain(back.Events, e => e is "down" or "click");

        // The first click has already filled the list, so it is emptied to let the last check see
        // the second click alone.
        front.Events.Clear();
        front.GetComponent<Image>()!.raycastTarget = false;
        Click(400, 300);
        Assert.Contains("click", back.Events);
        Assert.DoesNotContain("click", front.Events);
    }

    [Fact]
    public void A_graphic_turned_to_show_its_back_is_not_hit_unless_the_raycaster_allows_it()
    {
        var back = Recorder(UiScene.Image(_canvas.transform, "back", new Vector2(200, 200)));
        var flipped = Recorder(UiScene.Image(_canvas.transform, "flipped", new Vector2(100, 100)));
        // Half a turn about the vertical axis makes the graphic face away from the viewer without
        // moving its centre, so it still lies under the pointer.
        flipped.transform.localRotation = Quaternion.Euler(0, 180, 0);

        Click(400, 300);
        Assert.Contains("click", back.Events);

        // Once reversed graphics count, the flipped one is hit first, being the later sibling.
        _canvas.GetComponent<GraphicRaycaster>()!.ignoreReversedGraphics = false;
        Click(400, 300);
        Assert.Contains("click", flipped.Events);
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_target()
    {
        // Left is centred at x 300 and right at x 500, each 100 wide, so the two points used below
        // lie on different targets.
        var left = Recorder(UiScene.Image(_canvas.transform, "left", new Vector2(100, 100), new Vector2(-100, 0)));
        var right = Recorder(UiScene.Image(_canvas.transform, "right", new Vector2(100, 100), new Vector2(100, 0)));
        // No drag begins, so the release is a plain up.
        EventSystem.current!.pixelDragThreshold = 10000;

        _input.MoveTo(300, 300);
        _input.Press();
        _t.Host.Frame(0.02);
        _input.MoveTo(500, 300);
        _input.Release();
        _t.Host.Frame(0.02);

        // The release and the move arrive in one frame: the release is handled first.
        Assert.Equal(["enter", "down", "up", "exit"], left.Events);
        // Right sees the pointer arrive but gets no click, because the press was made on left.
        Assert.Equal(["enter"], right.Events);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_and_a_parent_stays_entered_while_over_its_child()
    {
        var parent = Recorder(UiScene.Image(_canvas.transform, "parent", new Vector2(300, 300)));
        var child = Recorder(UiScene.Image(parent.transform, "child", new Vector2(100, 100)));

        // The points are, in turn, on the parent only, on the child, on the parent again and
        // outside both. The parent spans 250 to 550 across and 150 to 450 up; the child spans 350
        // to 450 and 250 to 350.
        foreach (var (x, y) in new[] { (400f, 400f), (400f, 300f), (400f, 400f), (10f, 10f) })
        {
            _input.MoveTo(x, y);
            _t.Host.Frame(0.02);
        }

        // Moving onto the child and back adds nothing to the parent's list; one enter and one exit
        // cover the whole visit.
        Assert.Equal(["enter", "exit"], parent.Events);
        Assert.Equal(["enter", "exit"], child.Events);
    }

    [Fact]
    public void A_drag_begins_only_past_the_threshold_and_reports_press_position_and_movement()
    {
        var target = Recorder(UiScene.Image(_canvas.transform, "target", new Vector2(300, 300)));
        EventSystem.current!.pixelDragThreshold = 10;

        _input.MoveTo(400, 300);
        _input.Press();
        _t.Host.Frame(0.02);
        // A move of (5, 3) is about 5.8 pixels long, below the threshold of 10.
        _input.MoveTo(405, 303);
        _t.Host.Frame(0.02);
        Assert.DoesNotContain("beginDrag", target.Events);

        // Now (20, 10) from the press, about 22 pixels, so the drag begins and its first drag
        // event comes in the same frame.
        _input.MoveTo(420, 310);
        _t.Host.Frame(0.02);
        _input.MoveTo(430, 312);
        _t.Host.Frame(0.02);
        _input.Release();
        _t.Host.Frame(0.02);

        // An object that is both dragged and clicked still gets its click (as classic engines do).
        Assert.Equal(["enter", "down", "beginDrag", "drag", "drag", "up", "click", "endDrag"], target.Events);
        var drag = target.Drags[^1];
        // The press position stays where the button went down, while the delta counts only from
        // the previous frame: (430, 312) - (420, 310) = (10, 2).
        Assert.Equal(new Vector2(400, 300), drag.Press);
        Assert.Equal(new Vector2(430, 312), drag.Position);
        Assert.Equal(new Vector2(10, 2), drag.Delta);
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_rays_hides_its_subtree_from_the_pointer()
    {
        var back = Recorder(UiScene.Image(_canvas.transform, "back", new Vector2(300, 300)));
        var panel = UiScene.Rect(_canvas.transform, "panel", new Vector2(300, 300));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var front = Recorder(UiScene.Image(panel, "front", new Vector2(100, 100)));

        // The group sits on the panel but governs the graphic below it, so front must not even
        // record an enter.
        group.blocksRaycasts = false;
        Click(400, 300);

        Assert.Contains("click", back.Events);
        Assert.Empty(front.Events);
    }

    [Fact]
    public void A_nested_canvas_with_a_higher_sorting_order_is_hit_before_later_siblings()
    {
        var popup = UiScene.Canvas("popup", _canvas.transform);
        // By hierarchy order alone the later image would be hit, so the popup needs its own
        // sorting order to win.
        popup.overrideSorting = true;
        popup.sortingOrder = 5;
        var onTop = Recorder(UiScene.Image(popup.transform, "onTop", new Vector2(100, 100)));
        // Later in the hierarchy, but in the lower layer.
        var later = Recorder(UiScene.Image(_canvas.transform, "later", new Vector2(100, 100)));

        Click(400, 300);

        Assert.Contains("click", onTop.Events);
        Assert.DoesNotContain("click", later.Events);
    }

    [Fact]
    public void A_button_clicks_only_while_interactable_and_tints_its_graphic_by_state()
    {
        var image = UiScene.Image(_canvas.transform, "button", new Vector2(100, 100));
        var button = image.gameObject.AddComponent<Button>();
        var colors = button.colors;
        // Without a fade the new tint is complete in the next frame, which is the one the checks
        // read.
        colors.fadeDuration = 0f;
        colors.pressedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        colors.disabledColor = new Color(1f, 1f, 1f, 0.25f);
        button.colors = colors;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        _input.MoveTo(400, 300);
        _input.Press();
        _t.Host.Frame(0.02);
        // 0.5 of 255 is 127.5, which rounds to 128; the disabled alpha further down is 0.25 of
        // 255, 63.75, which rounds to 64.
        Assert.Equal(128, DrawnColor(image).r);
        _input.Release();
        _t.Host.Frame(0.02);
        Assert.Equal(1, clicks);

        button.interactable = false;
        Click(400, 300);
        Assert.Equal(1, clicks);
        Assert.Equal(64, DrawnColor(image).a);
    }

    [Fact]
    public void A_sprite_swap_button_shows_its_pressed_sprite_while_held_and_return_clicks_it_once_selected()
    {
        // The two sprites use separate textures, so the texture of a batch tells which sprite was
        // drawn.
        var normal = Sprite.Create(new Texture2D(4, 4) { name = "normal" }, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var pressed = Sprite.Create(new Texture2D(4, 4) { name = "pressed" }, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var image = UiScene.Image(_canvas.transform, "spin", new Vector2(100, 100));
        image.sprite = normal;
        var button = image.gameObject.AddComponent<Button>();
        button.transition = Selectable.Transition.SpriteSwap;
        button.spriteState = new SpriteState { pressedSprite = pressed };
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        _input.MoveTo(400, 300);
        _input.Press();
        _t.Host.Frame(0.02);
        // The first batch can be taken without a search because the button's image is the only
        // graphic on the canvas.
        Assert.Same(pressed.texture, DrawList.Current.Batches[0].Texture);
        _input.Release();
        _t.Host.Frame(0.02);
        Assert.Same(normal.texture, DrawList.Current.Batches[0].Texture);
        // The mouse click has also selected the button, and the Return key below depends on that
        // selection.
        Assert.Same(button.gameObject, EventSystem.current!.currentSelectedGameObject);

        _input.PressKey(KeyCode.Return);
        _t.Host.Frame(0.02);
        // One click came from the mouse and one from the key.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void An_event_trigger_calls_the_listeners_of_matching_entries_in_order()
    {
        var image = UiScene.Image(_canvas.transform, "trigger", new Vector2(100, 100));
        var trigger = image.gameObject.AddComponent<EventTrigger>();
        var calls = new List<string>();
        // The two entries for the press are split by one for the release, to show that entries are
        // matched by type and then called in list order.
        foreach (var (type, label) in new[] { (EventTriggerType.PointerDown, "down"), (EventTriggerType.PointerUp, "up"), (EventTriggerType.PointerDown, "down2") })
        {
            var entry = new EventTrigger.Entry { eventID = type };
            // The callback hands over a general event object, so it is cast to reach the pointer
            // position.
            entry.callback.AddListener(data => calls.Add(label + ":" + ((PointerEventData)data).position));
            trigger.triggers.Add(entry);
        }

        Click(400, 300);

        Assert.Equal(["down:(400.00, 300.00)", "down2:(400.00, 300.00)", "up:(400.00, 300.00)"], calls);
    }

    [Fact]
    public void Toggles_in_a_group_switch_each_other_off_and_report_each_change()
    {
        var group = UiScene.Rect(_canvas.transform, "group", new Vector2(400, 100)).gameObject.AddComponent<ToggleGroup>();
        var a = UiScene.Image(_canvas.transform, "a", new Vector2(100, 100), new Vector2(-100, 0)).gameObject.AddComponent<Toggle>();
        var b = UiScene.Image(_canvas.transform, "b", new Vector2(100, 100), new Vector2(100, 0)).gameObject.AddComponent<Toggle>();
        a.group = group;
        b.group = group;
        // Switched on before the listeners are added, so this change is not in the list.
        a.isOn = true;
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add("a=" + v));
        b.onValueChanged.AddListener(v => changes.Add("b=" + v));

        Click(500, 300);
        // The click lands on b, but the toggle that goes off reports first.
        Assert.Equal(["a=False", "b=True"], changes);

        // Without switching off allowed, clicking the one that is on keeps it on.
        Click(500, 300);
        Assert.True(b.isOn);
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void Pressing_and_dragging_a_slider_sets_its_value_from_the_pointer()
    {
        var slider = BuildSlider(_canvas.transform);
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        // The slider spans x 300 to 500, so 350 gives 50 / 200 = 0.25. The later move to 600 lies
        // past the right end and is held at 1.
        _input.MoveTo(350, 300);
        _input.Press();
        _t.Host.Frame(0.02);
        Assert.Equal(0.25f, slider.value, 3);
        _input.MoveTo(600, 300);
        _t.Host.Frame(0.02);
        _input.Release();
        _t.Host.Frame(0.02);

        Assert.Equal(1f, slider.value);
        // Exactly two reports: the release happens at an unchanged value and must not raise a
        // third.
        Assert.Equal([0.25f, 1f], values.Select(v => MathF.Round(v, 3)));
    }

    /// <summary>A 200-wide slider centred on the screen; its fill is anchored inside a fill area.</summary>
    internal static Slider BuildSlider(Transform parent)
    {
        var background = UiScene.Image(parent, "slider", new Vector2(200, 20));
        // Anchors from zero to one with no added size stretch the area over the whole background,
        // and the fill over the area, so the value runs over the full 200 pixels.
        var area = UiScene.Rect(background.transform, "fill area", Vector2.zero, null, Vector2.zero, Vector2.one);
        var fill = UiScene.Rect(area, "fill", Vector2.zero, null, Vector2.zero, Vector2.one);
        fill.gameObject.AddComponent<Image>().color = Color.green;
        var slider = background.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        return slider;
    }

    /// <summary>
    /// Gives the colour of the graphic's first vertex in the latest draw list, so a frame must have
    /// run since the change under test. This is enough for a graphic with one colour throughout.
    /// </summary>
    private static Color32 DrawnColor(Graphic g)
    {
        var list = DrawList.Current;
        foreach (var b in list.Batches)
        {
            if (ReferenceEquals(b.Source, g))
            {
                return list.Vertices[b.VertexStart].color;
            }
        }

        // Throwing with the name keeps a graphic that was not drawn from passing as one with a
        // default colour.
        throw new InvalidOperationException(g.name + " was not drawn");
    }

    private static Recording Recorder(Graphic g) => g.gameObject.AddComponent<Recording>();

    /// <summary>
    /// Press and release go into separate frames, so the press is handled before the release
    /// arrives. The move shares the frame of the press, which therefore lands at the new position.
    /// </summary>
    private void Click(float x, float y)
    {
        _input.MoveTo(x, y);
        _input.Press();
        _t.Host.Frame(0.02);
        _input.Release();
        _t.Host.Frame(0.02);
    }

    /// <summary>Writes down the pointer events its object receives.</summary>
    public sealed class Recording : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = new();

        public List<(Vector2 Position, Vector2 Press, Vector2 Delta)> Drags { get; } = new();

        public void OnPointerEnter(PointerEventData eventData) => Events.Add("enter");

        public void OnPointerExit(PointerEventData eventData) => Events.Add("exit");

        public void OnPointerDown(PointerEventData eventData) => Events.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Events.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Events.Add("click");

        public void OnBeginDrag(PointerEventData eventData) => Events.Add("beginDrag");

        public void OnDrag(PointerEventData eventData)
        {
            Events.Add("drag");
            // The three vectors are copied during the call, so later changes to the event object
            // cannot alter what a test reads.
            Drags.Add((eventData.position, eventData.pressPosition, eventData.delta));
        }

        public void OnEndDrag(PointerEventData eventData) => Events.Add("endDrag");
    }
}
