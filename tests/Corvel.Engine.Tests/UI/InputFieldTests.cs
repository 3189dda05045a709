/*
 * Drives input fields and buttons with simulated keys, typed text and pointer presses, and checks
 * the text, caret, selection, drawing and events that result. The constructor installs the
 * simulated input, an event system and a canvas; the tests then put controls on that canvas. Input
 * takes effect when the host runs a frame, so a test queues input, advances time and then reads
 * state. Key and Click run their own frames, while text queued with Type needs a frame from the
 * test. Screen size, clipboard and current event system are static and shared, so the constructor
 * sets them up again for the next test.
 */
using Corvel.Engine.EventSystems;
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.UI;

/// <summary>Editing an input field with the keyboard and the pointer, through the event system and simulated input.</summary>
[Collection("Engine")]
public sealed class InputFieldTests : IDisposable
{
    /// <summary>
    /// Created by its initializer, so the host exists before the constructor body touches the
    /// screen, the input or any game object. xUnit makes a new instance for each test, which gives
    /// each one its own host.
    /// </summary>
    private readonly TestHost _t = new();
    private readonly SimulatedInput _input;
    private readonly Canvas _canvas;

    public InputFieldTests()
    {
        // The pointer helpers rely on this size: the screen's centre is taken as (400, 300), and
        // 600 is used to flip y.
        Screen.SetSize(800, 600);
        _input = SimulatedInput.Install();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        _canvas = UiScene.Canvas();
        // The clipboard is static, so text copied by one test would still be there to paste in the
        // next.
        GUIUtility.systemCopyBuffer = "";
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Arrows_home_end_and_their_shift_and_control_forms_move_the_caret_and_select()
    {
        var (field, _) = Field();
        Click(field);
        _input.Type("hello world");
        _t.Host.Frame(0.02);
        Assert.Equal(11, field.caretPosition);

        // Control jumps by words. Going left from 11, the end of "hello world", the caret stops at
        // the start of "world", index 6.
        Key(KeyCode.LeftArrow, KeyCode.LeftControl);
        Assert.Equal(6, field.caretPosition);
        Key(KeyCode.End, KeyCode.LeftShift);
        Assert.Equal("world", field.selectedText);
        // Typing with a selection replaces it: "world" (6 to 11) goes and "there" comes in, which
        // leaves the caret at 11 again.
        _input.Type("there");
        _t.Host.Frame(0.02);
        Assert.Equal(("hello there", 11), (field.text, field.caretPosition));

        Key(KeyCode.Home);
        Key(KeyCode.Delete);
        Assert.Equal(("ello there", 0), (field.text, field.caretPosition));
        // Going right, the word jump stops at the end of the word and not at the start of the
        // next: in "ello there" that is index 4, just before the space.
        Key(KeyCode.RightArrow, KeyCode.LeftControl);
        Assert.Equal(4, field.caretPosition);
        // A typed backspace erases the character before the caret, here the "o" at index 3.
        _input.Type("\b");
        _t.Host.Frame(0.02);
        Assert.Equal(("ell there", 3), (field.text, field.caretPosition));

        Key(KeyCode.RightArrow, KeyCode.LeftShift);
        Key(KeyCode.RightArrow, KeyCode.LeftShift);
        // The anchor stays at 3, where shift was first used, while the focus moves on with each
        // arrow, to 5.
        Assert.Equal((3, 5, " t"), (field.selectionAnchorPosition, field.selectionFocusPosition, field.selectedText));
        // Without shift the arrow drops the selection at its near end.
        Key(KeyCode.LeftArrow);
        Assert.Equal((3, ""), (field.caretPosition, field.selectedText));
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_delay()
    {
        var (field, _) = Field();
        Click(field);
        _input.Type("abcdefghijklmnopqrstuvwxyz");
        _t.Host.Frame(0.02);

        _input.HoldKey(KeyCode.LeftArrow);
        _t.Host.Frame(0.02);
        // The press itself moves the caret one step at once, from 26 to 25; the delay applies to
        // the repeats that follow.
        Assert.Equal(25, field.caretPosition);
        // About 0.42 s have passed since the press, still short of the delay, so no repeat may
        // have happened.
        _t.Host.Step(0.4);
        Assert.Equal(25, field.caretPosition);
        _t.Host.Step(0.3);
        _input.ReleaseKey(KeyCode.LeftArrow);
        _t.Host.Frame(0.02);
        // 0.25 s of repeats at 20 a second after the 0.45 s delay.
        Assert.InRange(field.caretPosition, 25 - 7, 25 - 4);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_and_paste_keeps_to_the_content_type_and_limit()
    {
        var (field, _) = Field();
        Click(field);
        _input.Type("one two");
        _t.Host.Frame(0.02);

        Key(KeyCode.A, KeyCode.LeftControl);
        Key(KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("one two", GUIUtility.systemCopyBuffer);
        // End drops the select-all and leaves the caret at 7, so the next key selects back over
        // "two" (4 to 7) alone.
        Key(KeyCode.End);
        Key(KeyCode.LeftArrow, KeyCode.LeftControl, KeyCode.LeftShift);
        Key(KeyCode.X, KeyCode.LeftControl);
        Assert.Equal(("one ", "two"), (field.text, GUIUtility.systemCopyBuffer));
        Key(KeyCode.Home);
        Key(KeyCode.V, KeyCode.LeftControl);
        // The paste goes in at the caret, index 0, and leaves the caret behind the three pasted
        // characters.
        Assert.Equal(("twoone ", 3), (field.text, field.caretPosition));

        // Placed 100 units below the first field, so the two 40-unit boxes do not overlap and the
        // click reaches this one.
        var (number, _) = Field("number", 100);
        number.contentType = InputField.ContentType.IntegerNumber;
        number.characterLimit = 5;
        Click(number);
        // Characters that do not fit the type are dropped before the limit counts: "-12ab345678"
        // becomes "-12345678", and its first five characters are "-1234". Cutting to five first
        // would leave "-12".
        GUIUtility.systemCopyBuffer = "-12ab345678";
        Key(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("-1234", number.text);
        // A second minus sign has no place before the first.
        Key(KeyCode.Home);
        _input.Type("\b-");
        _t.Host.Frame(0.02);
        Assert.Equal("-1234", number.text);
        // The caret is still at 0, since the backspace had nothing before it to erase, so Delete
        // takes the minus sign.
        Key(KeyCode.Delete);
        Assert.Equal("1234", number.text);
    }

    [Fact]
    public void A_password_is_masked_and_never_copied_but_takes_a_paste()
    {
        var (field, label) = Field();
        field.contentType = InputField.ContentType.Password;
        Click(field);
        _input.Type("s3cret pass");
        _t.Host.Frame(0.02);
        // The mask has one star per character, the space included, so the label shows eleven.
        Assert.Equal(new string('*', 11), label.text);

        // A marker text: if copy or cut wrote to the clipboard, it would be replaced. Cut must
        // also leave the field's text whole, which the same assertion checks.
        GUIUtility.systemCopyBuffer = "untouched";
        Key(KeyCode.A, KeyCode.LeftControl);
        Key(KeyCode.C, KeyCode.LeftControl);
        Key(KeyCode.X, KeyCode.LeftControl);
        Assert.Equal(("untouched", "s3cret pass"), (GUIUtility.systemCopyBuffer, field.text));

        // Word jumps treat the hidden text as one word.
        Key(KeyCode.End);
        Key(KeyCode.LeftArrow, KeyCode.LeftControl);
        // A jump that saw the space would stop at 7, the start of "pass", and so reveal where the
        // gap lies.
        Assert.Equal(0, field.caretPosition);
        Key(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("untoucheds3cret pass", field.text);
    }

    [Fact]
    public void Return_submits_a_single_line_a_multi_line_field_takes_new_lines_and_every_change_is_reported()
    {
        var (field, _) = Field();
        var changes = new List<string>();
        var submitted = new List<string>();
        var ended = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onSubmit.AddListener(submitted.Add);
        field.onEndEdit.AddListener(ended.Add);
        Click(field);
        // The three characters arrive in one frame but are handled one by one, so two changes are
        // reported, "a" and "ab". The new line submits, ends the edit and takes the focus away
        // without counting as a change.
        _input.Type("ab\n");
        _t.Host.Frame(0.02);
        Assert.Equal(["a", "ab"], changes);
        Assert.Equal(["ab"], submitted);
        Assert.Equal(["ab"], ended);
        Assert.False(field.isFocused);

        // Tall enough for two lines of text, and far enough down to stay clear of the first field.
        var (notes, _) = Field("notes", 100, 120);
        notes.lineType = InputField.LineType.MultiLineNewline;
        // Adds to the same list as the first field, so the last assertion can show that the new
        // line submitted nothing here.
        notes.onSubmit.AddListener(submitted.Add);
        Click(notes);
        _input.Type("one\ntwo");
        _t.Host.Frame(0.02);
        Assert.Equal("one\ntwo", notes.text);
        Assert.True(notes.isFocused);
        // Up goes to the line above, at the same place along it.
        Key(KeyCode.UpArrow);
        // The caret was at 7, three characters along "two". Three along "one" is index 3, just
        // before the new line.
        Assert.Equal(3, notes.caretPosition);
        Key(KeyCode.Home);
        Assert.Equal(0, notes.caretPosition);
        Key(KeyCode.DownArrow);
        // Index 3 holds the new line itself, so the second line starts at 4.
        Assert.Equal(4, notes.caretPosition);
        Assert.Equal(["ab"], submitted);
    }

    [Fact]
    public void The_pointer_places_the_caret_drags_a_selection_and_a_double_click_takes_a_word()
    {
        var (field, label) = Field();
        field.text = "abc defg";
        // The label has to be drawn once with the new text before its glyphs can be measured.
        _t.Host.Frame(0.02);
        var glyphs = UiScene.DrawnBounds(label)!.Value;
        // Drawn bounds count y down from the top of the screen, while the pointer counts it up
        // from the bottom, hence the flip against the height of 600.
        float Y() => 600 - glyphs.center.y;

        Click(glyphs.xMin + 1, Y());
        Assert.True(field.isFocused);
        Assert.Equal((0, ""), (field.caretPosition, field.selectedText));
        Click(glyphs.xMax + 20, Y());
        Assert.Equal(8, field.caretPosition);

        // Time passes here so that the last click and the coming press stand apart. The two clicks
        // at the end of the test come in adjacent frames and do count as a pair.
        _t.Host.Step(0.5);
        _input.MoveTo(glyphs.xMin, Y());
        _input.Press();
        _t.Host.Frame(0.02);
        // Drags in steps of 15 pixels, one frame a step. The last step lies less than 5 pixels
        // short of the right edge and at most 10 past it, close enough to take in the last letter.
        for (var x = glyphs.xMin; x <= glyphs.xMax + 10; x += 15)
        {
            _input.MoveTo(x, Y());
            _t.Host.Frame(0.02);
        }

        _input.Release();
        _t.Host.Frame(0.02);
        Assert.Equal("abc defg", field.selectedText);
        // The selection is drawn over the text it covers.
        var highlight = UiScene.DrawnBounds(label.transform.parent!.GetComponentInChildren<InputCaret>()!)!.Value;
        Assert.InRange(highlight.xMin, glyphs.xMin - 3, glyphs.xMin + 3);
        Assert.InRange(highlight.xMax, glyphs.xMax - 3, glyphs.xMax + 3);

        _t.Host.Step(0.5);
        // In a text of eight characters, 15% of the width falls about one letter in, well inside
        // "abc".
        var inFirstWord = glyphs.xMin + glyphs.width * 0.15f;
        Click(inFirstWord, Y());
        Click(inFirstWord, Y());
        Assert.Equal("abc", field.selectedText);
    }

    [Fact]
    public void A_line_longer_than_the_field_shows_the_part_around_the_caret()
    {
        var (field, label) = Field("short", 0, 40, null, 100);
        Click(field);
        const string typed = "abcdefghijklmnopqrstuvwxyz0123";
        _input.Type(typed);
        _t.Host.Frame(0.02);

        // The end is in view, cut at the field's left edge; glyphs and caret stay inside the field (x 350 … 450).
        Assert.Equal(typed, field.text);
        // xUnit takes the expected ending first, so this asks that the shown text be a suffix of
        // the typed text.
        Assert.EndsWith(label.text, typed, StringComparison.Ordinal);
        // A suffix test would pass with nothing shown, so at least 3 characters must be in view.
        // At most 25 of the 30 may be, which proves that the text was cut.
        Assert.InRange(label.text.Length, 3, typed.Length - 5);
        // As the label shows a suffix, the index of its first character is the number of
        // characters left out: with 12 of 30 shown it would be 18.
        var shownFrom = typed.Length - label.text.Length;
        AssertInside(UiScene.DrawnBounds(label)!.Value);
        AssertInside(UiScene.DrawnBounds(field.transform.GetComponentInChildren<InputCaret>()!)!.Value);

        // A press at the left edge lands on the first character in view, not on the text's start.
        var glyphs = UiScene.DrawnBounds(label)!.Value;
        Click(glyphs.xMin + 1, 300);
        Assert.Equal(shownFrom, field.caretPosition);

        Key(KeyCode.Home);
        Assert.StartsWith(label.text, typed, StringComparison.Ordinal);
        Key(KeyCode.End);
        Assert.EndsWith(label.text, typed, StringComparison.Ordinal);
        // Erasing from the end brings the start back into view as the rest fits.
        _input.Type(new string('\b', typed.Length - 3));
        _t.Host.Frame(0.02);
        Assert.Equal(("abc", "abc"), (field.text, label.text));

        // Checks the left and right edges, with half a pixel of tolerance for rounding.
        static void AssertInside(Rect drawn) => Assert.True(drawn.xMin >= 349.5f && drawn.xMax <= 450.5f, $"drawn at {drawn}");
    }

    [Fact]
    public void The_caret_is_drawn_where_it_stands_and_blinks_steady_again_after_a_move()
    {
        var (field, label) = Field();
        // Replaces the rate of 0 that Field sets, so the caret goes through its on and off halves
        // here.
        field.caretBlinkRate = 1f;
        field.caretWidth = 2;
        field.text = "caret";
        // The field reaches 150 units either side of its centre, so 140 is still inside it but
        // past the short text, and the caret goes to the end.
        Click(field.transform.position.x + 140, 300);
        var caret = label.transform.parent!.GetComponentInChildren<InputCaret>()!;
        var glyphs = UiScene.DrawnBounds(label)!.Value;
        var drawn = UiScene.DrawnBounds(caret)!.Value;
        Assert.Equal(2f, drawn.width, 3);
        Assert.InRange(drawn.xMin, glyphs.xMax - 1, glyphs.xMax + 4);

        // One blink a second: off for the second half, back on after a full second.
        _t.Host.Step(0.6);
        Assert.Null(UiScene.DrawnBounds(caret));
        Assert.False(field.caretVisible);
        _t.Host.Step(0.5);
        Assert.NotNull(UiScene.DrawnBounds(caret));
        // Brings the time to about 1.57 s, in the second off half. The caret would be hidden now,
        // so finding it drawn after Home shows that the move restarted the blink.
        _t.Host.Step(0.45);
        Key(KeyCode.Home);
        var moved = UiScene.DrawnBounds(caret)!.Value;
        Assert.InRange(moved.xMin, glyphs.xMin - 4, glyphs.xMin + 1);

        field.DeactivateInputField();
        _t.Host.Frame(0.02);
        Assert.Null(UiScene.DrawnBounds(caret));
    }

    [Fact]
    public void Tab_and_the_arrows_move_the_selection_between_controls_and_return_presses_a_button()
    {
        //  [name field]  [b]
        //  [c]
        var (field, _) = Field("name", 0, 40, new Vector2(-100, 100), 200);
        var b = Button("b", new Vector2(150, 100));
        var c = Button("c", new Vector2(-150, 0));
        var clicks = new List<string>();
        b.onClick.AddListener(() => clicks.Add("b"));
        c.onClick.AddListener(() => clicks.Add("c"));

        // Nothing is selected yet, so the first Tab picks the first control, and selecting a field
        // this way also gives it the keyboard.
        Key(KeyCode.Tab);
        Assert.Same(field.gameObject, EventSystem.current!.currentSelectedGameObject);
        Assert.True(field.isFocused);
        _input.Type("x");
        _t.Host.Frame(0.02);

        Key(KeyCode.Tab);
        Assert.Same(b.gameObject, EventSystem.current.currentSelectedGameObject);
        Assert.False(field.isFocused);
        // The Tab moved the selection and did not end up in the text.
        Assert.Equal("x", field.text);
        // Tab goes row by row, from the right end of the upper row to c in the row below; with
        // shift it goes back.
        Key(KeyCode.Tab);
        Assert.Same(c.gameObject, EventSystem.current.currentSelectedGameObject);
        Key(KeyCode.Tab, KeyCode.LeftShift);
        Assert.Same(b.gameObject, EventSystem.current.currentSelectedGameObject);

        Key(KeyCode.DownArrow);
        Assert.Same(c.gameObject, EventSystem.current.currentSelectedGameObject);
        Key(KeyCode.Return);
        // Return presses the selected button. Passing over b with Tab pressed nothing, so its name
        // is absent.
        Assert.Equal(["c"], clicks);
        // Both the field and b lie above c; the field's centre is 50 units to the side and b's is
        // 300, so the field is chosen.
        Key(KeyCode.UpArrow);
        Assert.Same(field.gameObject, EventSystem.current.currentSelectedGameObject);

        // Right of c the field lies nearer the arrow's line than b; named controls go first, and a control without navigation is passed over.
        Key(KeyCode.Escape);
        EventSystem.current.SetSelectedGameObject(c.gameObject);
        Key(KeyCode.RightArrow);
        Assert.Same(field.gameObject, EventSystem.current.currentSelectedGameObject);
        // The same key from the same button led to the field a moment ago; the explicit target now
        // overrides the search by position.
        c.navigation = new Navigation { mode = Navigation.Mode.Explicit, selectOnRight = b };
        EventSystem.current.SetSelectedGameObject(c.gameObject);
        Key(KeyCode.RightArrow);
        Assert.Same(b.gameObject, EventSystem.current.currentSelectedGameObject);
        field.navigation = new Navigation { mode = Navigation.Mode.None };
        Key(KeyCode.Tab);
        Assert.Same(c.gameObject, EventSystem.current.currentSelectedGameObject);
    }

    [Fact]
    public void A_held_arrow_walks_on_through_the_controls()
    {
        // Four buttons at heights 150, 50, -50 and -150, listed from top to bottom, so the Down
        // key walks through the array in order.
        var column = Enumerable.Range(0, 4).Select(i => Button("b" + i, new Vector2(0, 150 - i * 100))).ToArray();
        EventSystem.current!.SetSelectedGameObject(column[0].gameObject);

        _input.HoldKey(KeyCode.DownArrow);
        _t.Host.Frame(0.02);
        Assert.Same(column[1].gameObject, EventSystem.current.currentSelectedGameObject);
        _t.Host.Step(0.4);
        Assert.Same(column[1].gameObject, EventSystem.current.currentSelectedGameObject);
        // Some 0.57 s after the press one repeat has happened; at 0.42 s none had.
        _t.Host.Step(0.15);
        Assert.Same(column[2].gameObject, EventSystem.current.currentSelectedGameObject);
        // Long enough to reach the last button. Nothing lies below it, so further repeats leave
        // the selection there.
        _t.Host.Step(0.5);
        _input.ReleaseKey(KeyCode.DownArrow);
        _t.Host.Frame(0.02);
        Assert.Same(column[3].gameObject, EventSystem.current.currentSelectedGameObject);
    }

    /// <summary>A 300×40 field (or of the given size) centred at <paramref name="offset"/> plus <paramref name="below"/> units down, its label filling it.</summary>
    private (InputField Field, Engine.UI.Text Label) Field(string name = "field", float below = 0, float height = 40, Vector2? offset = null, float width = 300)
    {
        // Anchored positions count y upwards, so the distance down is negated.
        var box = UiScene.Image(_canvas.transform, name, new Vector2(width, height), (offset ?? Vector2.zero) + new Vector2(0, -below));
        // Anchors from zero to one with a zero size make the label take on the box's whole
        // rectangle, whatever size is asked for.
        var label = UiScene.Rect(box.transform, "label", Vector2.zero, null, Vector2.zero, Vector2.one).gameObject.AddComponent<Engine.UI.Text>();
        label.fontSize = 20;
        label.color = Color.black;
        label.alignment = TextAnchor.MiddleLeft;
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        field.caretBlinkRate = 0f;
        // Lays out and draws the field once, so a caller can click it or measure it straight away.
        _t.Host.Frame(0.02);
        return (field, label);
    }

    private Button Button(string name, Vector2 position) =>
        UiScene.Image(_canvas.transform, name, new Vector2(100, 40), position).gameObject.AddComponent<Button>();

    /// <summary>Presses <paramref name="key"/> with the modifiers held, and lets it come back up.</summary>
    private void Key(KeyCode key, params KeyCode[] modifiers)
    {
        // Modifiers go down before the key and come up after its frame, so the key is handled with
        // them held.
        foreach (var m in modifiers)
        {
            _input.HoldKey(m);
        }

        _input.PressKey(key);
        _t.Host.Frame(0.02);
        foreach (var m in modifiers)
        {
            _input.ReleaseKey(m);
        }

        // A second frame lets the releases take effect before the next key. One call therefore
        // moves time on by 0.04 s, which counts in tests that time blinks or repeats.
        _t.Host.Frame(0.02);
    }

    /// <summary>
    /// Turns the anchored position into screen pixels by adding the centre of the 800×600 screen.
    /// This holds for fields anchored at the centre of an unscaled canvas, as Field makes them.
    /// </summary>
    private void Click(InputField field) => Click(400 + ((RectTransform)field.transform).anchoredPosition.x, 300 + ((RectTransform)field.transform).anchoredPosition.y);

    private void Click(float x, float y)
    {
        _input.MoveTo(x, y);
        _input.Press();
        // Press and release get a frame each, at the same place, so the event system sees a full
        // click and not a drag.
        _t.Host.Frame(0.02);
        _input.Release();
        _t.Host.Frame(0.02);
    }
}
