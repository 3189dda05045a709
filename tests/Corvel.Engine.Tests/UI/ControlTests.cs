/*
 * Exercises slider, scroll view, scrollbar, input field, button and canvas group through a running
 * engine frame loop and simulated pointer and keyboard input. xUnit builds a new instance for each
 * test, so the constructor sets up a fresh 800x600 scene with an event system and one canvas, and
 * Dispose tears the host down. A test builds its controls on that canvas, queues input or sets
 * properties, runs a frame so the engine reacts, then reads control state or drawn bounds. Input
 * and anchored positions count y upwards, while drawn rectangles count it downwards from the top
 * of the screen.
 */
using Corvel.Engine.EventSystems;
using Corvel.Engine.Tests.EventSystems;
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.UI;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// the screen size is set through a static call.
/// </summary>
[Collection("Engine")]
public sealed class ControlTests : IDisposable
{
    /// <summary>
    /// As a field initializer this runs before the constructor body, so the host exists before the
    /// screen, input and scene objects are set up.
    /// </summary>
    private readonly TestHost _t = new();
    private readonly SimulatedInput _input;
    private readonly Canvas _canvas;

    public ControlTests()
    {
        Screen.SetSize(800, 600);
        _input = SimulatedInput.Install();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        _canvas = UiScene.Canvas();
    }

    public void Dispose() => _t.Dispose();

    public static TheoryData<float, float, float, bool, float> SliderValues => new()
    {
        // min, max, value set, whole numbers -> value read
        { 0f, 1f, 0.35f, false, 0.35f },
        { 0f, 1f, 1.7f, false, 1f },
        { 0f, 1f, -3f, false, 0f },
        { 0f, 1f, float.PositiveInfinity, false, 1f },
        // A progress of 0 bytes out of 0 is 0/0: the bar shows empty rather than breaking.
        { 0f, 1f, float.NaN, false, 0f },
        { 0f, 10f, 6.6f, true, 7f },
        { 10f, 20f, 5f, false, 10f },
    };

    [Theory]
    [MemberData(nameof(SliderValues))]
    public void A_slider_keeps_its_value_inside_its_range_and_its_fill_shows_it(float min, float max, float set, bool whole, float expected)
    {
        var slider = EventRoutingTests.BuildSlider(_canvas.transform);
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        // The value goes in last, so the range and the rounding rule are already in place when it
        // arrives. For the row 0 to 10 with whole numbers, 6.6 becomes 7.
        slider.value = set;

        _t.Host.Frame(0.02);

        Assert.Equal(expected, slider.value);
        // Turns the expected value into a share of the range: 7 in 0 to 10 gives 0.7 and a fill
        // 140 wide, while 10 in 10 to 20 gives 0 and an empty fill.
        var fraction = (expected - min) / (max - min);
        // The 200-wide bar is centred on the 800-wide screen.
        UiScene.AssertRect(new Rect(300, 290, 200 * fraction, 20), UiScene.DrawnBounds(slider.fillRect!.GetComponent<Image>()!), 0.05f);
    }

    [Fact]
    public void A_slider_can_fill_from_the_far_end_and_drive_a_filled_image()
    {
        var slider = EventRoutingTests.BuildSlider(_canvas.transform);
        slider.direction = Slider.Direction.RightToLeft;
        slider.value = 0.25f;
        _t.Host.Frame(0.02);
        // From right to left the fill hangs on the bar's right edge: the bar spans x 300 to 500,
        // and a quarter of 200 is 50, hence 450 to 500.
        UiScene.AssertRect(new Rect(450, 290, 50, 20), UiScene.DrawnBounds(slider.fillRect!.GetComponent<Image>()!), 0.05f);

        var fill = slider.fillRect.GetComponent<Image>()!;
        fill.sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        // With a filled image the slider sets the fill amount and leaves the rectangle at full
        // size, so anchorMax must read one instead of 0.75. Both are read without running a frame,
        // so the setters have to act at once.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        slider.direction = Slider.Direction.LeftToRight;
        slider.value = 0.75f;
        Assert.Equal(0.75f, fill.fillAmount);
        Assert.Equal(Vector2.one, slider.fillRect.anchorMax);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_within_bounds_and_a_button_under_the_drag_is_not_clicked()
    {
        var (scroll, content) = ScrollView();
        var button = UiScene.Image(content, "item", new Vector2(200, 100)).gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        _t.Host.Frame(0.02);

        // The pointer goes up in steps of 20 with a frame after each, so the drag is seen as a
        // series of moves and not as one jump.
        _input.MoveTo(400, 300);
        _input.Press();
        _t.Host.Frame(0.02);
        for (var y = 320; y <= 400; y += 20)
        {
            _input.MoveTo(400, y);
            _t.Host.Frame(0.02);
        }

        _input.Release();
        _t.Host.Frame(0.02);
        // Running on after the release would reveal leftover motion; the offset must still be 80
        // afterwards.
        _t.Host.Step(2);

        Assert.Equal(0, clicks);
        // The content follows the pointer from where the drag began (320 to 400: 80 of the 300 hidden
        // units), without a jump for the threshold, then stops (clamped, no inertia).
        Assert.Equal(80f, content.anchoredPosition.y, 0.5f);
        // The normalized position is 1 at the top and 0 at the bottom, so 80 of 300 scrolled
        // leaves about 0.733.
        Assert.Equal(1f - 80f / 300f, scroll.verticalNormalizedPosition, 0.01f);

        // A plain click on the item (now 180..280 on screen) still clicks it.
        Click(400, 250);
        Assert.Equal(1, clicks);

        // A scroll this large runs to the end of the content, where clamping holds the offset at
        // 300.
        _input.Scroll(new Vector2(0, -1000));
        _t.Host.Frame(0.02);
        Assert.Equal(300f, content.anchoredPosition.y, 0.5f);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 0.01f);

    }

    [Fact]
    public void A_scrollbar_follows_the_scroll_view_and_moves_it_when_set()
    {
        var (scroll, content) = ScrollView();
        // Centred 120 to the right of the canvas centre, the track covers x 510 to 530 and y 200
        // to 400.
        var track = UiScene.Image(_canvas.transform, "track", new Vector2(20, 200), new Vector2(120, 0));
        var handle = UiScene.Rect(track.transform, "handle", Vector2.zero, null, Vector2.zero, Vector2.one);
        handle.gameObject.AddComponent<Image>();
        var bar = track.gameObject.AddComponent<Scrollbar>();
        bar.handleRect = handle;
        bar.direction = Scrollbar.Direction.BottomToTop;
        scroll.verticalScrollbar = bar;
        // The scrollbar's size and value are derived from the scroll view while a frame runs, so
        // they are read only after this.
        _t.Host.Frame(0.02);

        // 200 of 500 units show: the handle covers 40% of the track, at the top.
        Assert.Equal(0.4f, bar.size, 0.01f);
        Assert.Equal(1f, bar.value, 0.01f);
        UiScene.AssertRect(new Rect(510, 200, 20, 80), UiScene.DrawnBounds(handle.GetComponent<Image>()!), 0.1f);

        // Now the link is tested the other way: 0 is the bottom end of this bar, so the content
        // must move by its whole hidden height of 300.
        bar.value = 0f;
        _t.Host.Frame(0.02);
        Assert.Equal(300f, content.anchoredPosition.y, 0.5f);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 0.01f);
    }

    [Fact]
    public void An_elastic_scroll_view_springs_back_after_being_pulled_past_its_edge()
    {
        var (scroll, content) = ScrollView();
        scroll.movementType = ScrollRect.MovementType.Elastic;
        _t.Host.Frame(0.02);

        _input.MoveTo(400, 300);
        _input.Press();
        _t.Host.Frame(0.02);
        _input.MoveTo(400, 200);
        _t.Host.Frame(0.02);
        _input.MoveTo(400, 150);
        _t.Host.Frame(0.02);
        // Read while the pointer is still down, because the release lets the content spring back.
        var pulled = content.anchoredPosition.y;
        _input.Release();
        _t.Host.Frame(0.02);

        // Pulled down past the top: it follows the pointer only partly, then returns.
        Assert.InRange(pulled, -149f, -1f);
        // Waits for the content to come within half a unit of its resting offset 0, and fails if
        // the limit passed to RunUntil runs out first.
        Assert.True(_t.Host.RunUntil(() => Math.Abs(content.anchoredPosition.y) < 0.5f, 3));
    }

    [Fact]
    public void Typing_into_a_focused_input_field_follows_its_content_type_limit_and_keys()
    {
        var box = UiScene.Image(_canvas.transform, "box", new Vector2(200, 40));
        var field = box.gameObject.AddComponent<InputField>();
        var shown = UiScene.Rect(box.transform, "shown", Vector2.zero, null, Vector2.zero, Vector2.one).gameObject.AddComponent<Engine.UI.Text>();
        var hint = UiScene.Rect(box.transform, "hint", Vector2.zero, null, Vector2.zero, Vector2.one).gameObject.AddComponent<Engine.UI.Text>();
        hint.text = "PIN";
        field.textComponent = shown;
        field.placeholder = hint;
        field.contentType = InputField.ContentType.Pin;
        field.characterLimit = 4;
        field.caretBlinkRate = 0f;
        var changes = new List<string>();
        var ended = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ended.Add);
        _t.Host.Frame(0.02);
        Assert.True(hint.enabled);

        // Nothing has focus yet, so this text must not reach the field.
        _input.Type("1a2");
        _t.Host.Frame(0.02);
        Assert.Equal("", field.text);

        Click(400, 300);
        Assert.True(field.isFocused);
        // The letter is refused and the backspace removes the 2, so the text goes 1, 12, 1, 13,
        // 134, 1345 and ends exactly at the limit of 4. The refused letter adds no entry to the
        // changes.
        _input.Type("1a2\b345");
        _t.Host.Frame(0.02);

        Assert.Equal("1345", field.text);
        Assert.Equal("****", shown.text);
        Assert.False(hint.enabled);
        Assert.Equal(["1", "12", "1", "13", "134", "1345"], changes);

        // Escape drops the edit and restores the text from before focus, here the empty one. It
        // still ends the edit, so the listener receives that restored text.
        _input.PressKey(KeyCode.Escape);
        _t.Host.Frame(0.02);
        Assert.Equal("", field.text);
        Assert.False(field.isFocused);
        Assert.Equal([""], ended);

        Click(400, 300);
        // The line break submits instead of being typed: the end listener gets 77, and the display
        // shows one star per digit.
        _input.Type("77\n");
        _t.Host.Frame(0.02);
        Assert.Equal(["", "77"], ended);
        Assert.Equal("**", shown.text);
    }

    [Fact]
    public void A_canvas_group_that_is_not_interactable_greys_and_disables_the_controls_below()
    {
        var panel = UiScene.Rect(_canvas.transform, "panel", new Vector2(400, 400));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var image = UiScene.Image(panel, "ok", new Vector2(100, 40));
        var button = image.gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // The flag sits on the parent panel, so the button must take it from above. The same click
        // counts once the flag is set back, which shows that the position does hit the button.
        group.interactable = false;
        Click(400, 300);
        Assert.Equal(0, clicks);
        Assert.False(button.IsInteractable());

        group.interactable = true;
        Click(400, 300);
        Assert.Equal(1, clicks);
    }

    /// <summary>A 200x200 clipped viewport with 500-tall content anchored to its top (300 hidden), clamped, without inertia.</summary>
    private (ScrollRect Scroll, RectTransform Content) ScrollView()
    {
        // The content's anchors span the view's top edge, so a width of 0 means as wide as the
        // view. With its pivot at the top, anchoredPosition.y is 0 when scrolled to the top and
        // grows to 500 - 200 = 300 at the bottom.
        var view = UiScene.Image(_canvas.transform, "view", new Vector2(200, 200));
        view.gameObject.AddComponent<RectMask2D>();
        var content = UiScene.Rect(view.transform, "content", new Vector2(0, 500), null, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.inertia = false;
        return (scroll, content);
    }

    /// <summary>
    /// Press and release each get their own frame, so the event system sees the button down before
    /// it sees it up. Coordinates are screen units with y counted upwards.
    /// </summary>
    private void Click(float x, float y)
    {
        _input.MoveTo(x, y);
        _input.Press();
        _t.Host.Frame(0.02);
        _input.Release();
        _t.Host.Frame(0.02);
    }
}
