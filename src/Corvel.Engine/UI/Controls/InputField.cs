using System.Text;
using Corvel.Engine.EventSystems;
using Corvel.Engine.Events;

namespace Corvel.Engine.UI;

/// <summary>
/// A one-line (or multi-line) text entry. Selecting it (a click, tab) focuses it; while focused,
/// typed characters that the content type accepts replace the selection or go in at the caret (up
/// to <see cref="characterLimit"/>); the arrows, home and end move the caret (with shift they
/// select, with control by words), backspace and delete erase, control with A, C, X and V select
/// all, copy, cut and paste through the system clipboard (never the text of a password). The
/// pointer places the caret, drags a selection and selects a word with a double click. Return ends
/// the edit and submits it (or adds a line), escape ends it and restores the text it had when
/// focused, tab moves on to the next control. The text shows in <see cref="textComponent"/> (masked
/// for passwords and pins; of a single line too long for it, the part around the caret) with a
/// blinking caret and the selection drawn behind it; <see cref="placeholder"/> shows while the text
/// is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const float DoubleClickTime = 0.3f;

    [SerializeField] private Text? m_TextComponent;
    [SerializeField] private Graphic? m_Placeholder;
    [SerializeField] private ContentType m_ContentType = ContentType.Standard;
    [SerializeField] private LineType m_LineType = LineType.SingleLine;
    [SerializeField] private int m_CharacterLimit;
    [SerializeField] private bool m_ReadOnly;
    [SerializeField] private string m_AsteriskChar = "*";
    [SerializeField] private float m_CaretBlinkRate = 0.85f;
    [SerializeField] private int m_CaretWidth = 1;
    [SerializeField] private bool m_CustomCaretColor;
    [SerializeField] private Color m_CaretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    [SerializeField] private Color m_SelectionColor = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);
    [SerializeField] private bool m_OnFocusSelectAll = true;
    [SerializeField] private string m_Text = "";
    [SerializeField] private SubmitEvent m_OnEndEdit = new();
    [SerializeField] private SubmitEvent m_OnSubmit = new();
    [SerializeField] private OnChangeEvent m_OnValueChanged = new();

    private readonly StringBuilder _shown = new();
    private string _textBeforeEdit = "";
    private bool _focused;
    private bool _pointerFocus;
    private int _anchor;
    private int _focus;
    private int _drawStart;
    private float _blinkStart;
    private bool _caretShown;
    // Held editing keys repeat after 0.45 s, 20 times a second.
    private readonly KeyRepeat _keys = new(0.45f, 0.05f);
    private InputCaret? _caret;
    private float _lastPress = float.NegativeInfinity;
    private int _lastPressAt = -1;

    public enum ContentType
    {
        Standard = 0,
        Autocorrected = 1,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        Name = 5,
        EmailAddress = 6,
        Password = 7,
        Pin = 8,
        Custom = 9,
    }

    public enum LineType
    {
        SingleLine = 0,
        MultiLineSubmit = 1,
        MultiLineNewline = 2,
    }

    /// <summary>The entered text. Setting it keeps only what the content type and limit allow and reports a change.</summary>
    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    public Text? textComponent
    {
        get => m_TextComponent;
        set
        {
            m_TextComponent = value;
            _caret = null;
            UpdateLabel();
        }
    }

    public Graphic? placeholder
    {
        get => m_Placeholder;
        set
        {
            m_Placeholder = value;
            UpdateLabel();
        }
    }

    public ContentType contentType
    {
        get => m_ContentType;
        set
        {
            m_ContentType = value;
            SetText(m_Text, true);
        }
    }

    public LineType lineType
    {
        get => m_LineType;
        set => m_LineType = value;
    }

    public bool multiLine => m_LineType != LineType.SingleLine;

    /// <summary>Most characters the text may hold; 0 means no limit.</summary>
    public int characterLimit
    {
        get => m_CharacterLimit;
        set
        {
            m_CharacterLimit = Math.Max(0, value);
            SetText(m_Text, true);
        }
    }

    public bool readOnly
    {
        get => m_ReadOnly;
        set => m_ReadOnly = value;
    }

    public char asteriskChar
    {
        get => string.IsNullOrEmpty(m_AsteriskChar) ? '*' : m_AsteriskChar[0];
        set
        {
            m_AsteriskChar = value.ToString();
            UpdateLabel();
        }
    }

    /// <summary>Caret blinks per second; 0 shows it steadily.</summary>
    public float caretBlinkRate
    {
        get => m_CaretBlinkRate;
        set => m_CaretBlinkRate = value;
    }

    /// <summary>The caret's width in canvas units (1 to 5).</summary>
    public int caretWidth
    {
        get => m_CaretWidth;
        set
        {
            m_CaretWidth = Math.Clamp(value, 1, 5);
            CaretChanged();
        }
    }

    /// <summary>The caret's colour, used when <see cref="customCaretColor"/> is set (otherwise the text's colour).</summary>
    public Color caretColor
    {
        get => m_CustomCaretColor ? m_CaretColor : m_TextComponent?.color ?? m_CaretColor;
        set
        {
            m_CaretColor = value;
            CaretChanged();
        }
    }

    public bool customCaretColor
    {
        get => m_CustomCaretColor;
        set
        {
            m_CustomCaretColor = value;
            CaretChanged();
        }
    }

    /// <summary>The colour drawn over the selected characters.</summary>
    public Color selectionColor
    {
        get => m_SelectionColor;
        set
        {
            m_SelectionColor = value;
            CaretChanged();
        }
    }

    /// <summary>Whether focusing the field by keyboard or code selects all its text (a click puts the caret where it lands).</summary>
    public bool onFocusSelectAll
    {
        get => m_OnFocusSelectAll;
        set => m_OnFocusSelectAll = value;
    }

    /// <summary>Raised with the text whenever an edit ends (return, escape, focus lost).</summary>
    public SubmitEvent onEndEdit
    {
        get => m_OnEndEdit;
        set => m_OnEndEdit = value ?? new SubmitEvent();
    }

    /// <summary>Raised with the text when return ends the edit (a multi-line field with new lines never submits).</summary>
    public SubmitEvent onSubmit
    {
        get => m_OnSubmit;
        set => m_OnSubmit = value ?? new SubmitEvent();
    }

    public OnChangeEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new OnChangeEvent();
    }

    public bool isFocused => _focused;

    /// <summary>Where the caret stands: the number of UTF-16 characters before it. Setting it clears the selection.</summary>
    public int caretPosition
    {
        get => _focus;
        set => Select(value, value);
    }

    /// <summary>The end of the selection that stays put while shift-arrows or a drag move the other.</summary>
    public int selectionAnchorPosition
    {
        get => _anchor;
        set => Select(value, _focus);
    }

    /// <summary>The end of the selection where the caret stands.</summary>
    public int selectionFocusPosition
    {
        get => _focus;
        set => Select(_anchor, value);
    }

    /// <summary>The selected part of the text (empty when nothing is selected).</summary>
    public string selectedText => m_Text[SelectionStart..SelectionEnd];

    /// <summary>Whether the caret shows at this moment (focused and in the visible half of its blink).</summary>
    public bool caretVisible => _focused && SelectionStart == SelectionEnd && CaretBlinkOn();

    private int SelectionStart => Math.Min(_anchor, _focus);

    private int SelectionEnd => Math.Max(_anchor, _focus);

    private bool hasSelection => _anchor != _focus;

    private bool masked => m_ContentType is ContentType.Password or ContentType.Pin;

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>Focuses the field (selecting it in the event system).</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }

        if (EventSystem.current is { alreadySelecting: false } es && !ReferenceEquals(es.currentSelectedGameObject, gameObject))
        {
            es.SetSelectedGameObject(gameObject);
        }

        if (!_focused)
        {
            _focused = true;
            _textBeforeEdit = m_Text;
            _keys.Reset();
            if (m_OnFocusSelectAll && !_pointerFocus)
            {
                Select(0, m_Text.Length);
            }
            else
            {
                Select(m_Text.Length, m_Text.Length);
            }

            UpdateLabel();
        }
    }

    public void DeactivateInputField()
    {
        if (!_focused)
        {
            return;
        }

        _focused = false;
        _anchor = _focus;
        UpdateLabel();
        m_OnEndEdit.Invoke(m_Text);
    }

    public void SelectAll() => Select(0, m_Text.Length);

    /// <summary>The caret to the start of the text (with <paramref name="shift"/>, selecting up to it).</summary>
    public void MoveTextStart(bool shift) => MoveCaret(0, shift);

    public void MoveTextEnd(bool shift) => MoveCaret(m_Text.Length, shift);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable())
        {
            return;
        }

        _pointerFocus = true;
        ActivateInputField();
        _pointerFocus = false;
        var at = IndexAt(eventData.position);
        var now = Time.unscaledTime;
        var second = now - _lastPress < DoubleClickTime && at == _lastPressAt;
        _lastPress = second ? float.NegativeInfinity : now;
        _lastPressAt = at;
        if (second)
        {
            SelectWordAt(at);
        }
        else
        {
            MoveCaret(at, Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift));
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left && !_focused)
        {
            ActivateInputField();
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    /// <summary>Dragging over the text moves the selection's loose end under the pointer.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (_focused && eventData.button == PointerEventData.InputButton.Left)
        {
            Select(_anchor, IndexAt(eventData.position));
        }
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
    }

    public virtual void OnSubmit(BaseEventData eventData) => ActivateInputField();

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <summary>Takes the frame's keys while focused; the event system then skips its navigation, submit and cancel keys (tab excepted).</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused)
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.Tab))
        {
            // Tab leaves the field: the event system moves the selection on.
            DeactivateInputField();
            return;
        }

        eventData.Use();
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            SetText(_textBeforeEdit, true);
            DeactivateInputField();
            return;
        }

        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        var control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (control)
        {
            Shortcut();
        }

        if (_keys.Fired(KeyCode.LeftArrow))
        {
            MoveCaret(!shift && hasSelection ? SelectionStart : control ? WordStartBefore(_focus) : Previous(_focus), shift);
        }
        else if (_keys.Fired(KeyCode.RightArrow))
        {
            MoveCaret(!shift && hasSelection ? SelectionEnd : control ? WordEndAfter(_focus) : Next(_focus), shift);
        }
        else if (_keys.Fired(KeyCode.UpArrow))
        {
            MoveCaret(multiLine ? LineNeighbour(_focus, -1) : 0, shift);
        }
        else if (_keys.Fired(KeyCode.DownArrow))
        {
            MoveCaret(multiLine ? LineNeighbour(_focus, 1) : m_Text.Length, shift);
        }
        else if (_keys.Fired(KeyCode.Home))
        {
            MoveCaret(control || !multiLine ? 0 : LineEdge(_focus, false), shift);
        }
        else if (_keys.Fired(KeyCode.End))
        {
            MoveCaret(control || !multiLine ? m_Text.Length : LineEdge(_focus, true), shift);
        }
        else if (_keys.Fired(KeyCode.Delete))
        {
            Erase(forward: true);
        }

        foreach (var c in Input.inputString)
        {
            if (!_focused)
            {
                break;
            }

            Type(c);
        }

        UpdateLabel();
    }

    internal override void InternalEnable()
    {
        base.InternalEnable();
        UpdateLabel();
    }

    internal override void InternalDisable()
    {
        _focused = false;
        base.InternalDisable();
        UpdateLabel();
    }

    protected override void Update()
    {
        // Only the caret changes over time; the text may have moved.
        if (_focused)
        {
            if (caretVisible != _caretShown)
            {
                CaretChanged();
            }
            else if (_caret is not null && IsAlive(_caret) && m_TextComponent is { } label && IsAlive(label))
            {
                FollowText(label.rectTransform, _caret.rectTransform);
            }
        }
    }

    /// <summary>The selection and the caret as quads in the text's rectangle (drawn over the text by its caret graphic).</summary>
    internal void PopulateCaret(VertexHelper vh)
    {
        vh.Clear();
        _caretShown = caretVisible;
        var label = m_TextComponent;
        if (!_focused || label is null || !IsAlive(label))
        {
            return;
        }

        var layout = label.cachedTextGenerator;
        var stops = layout.CaretStops;
        var lines = layout.LineBoxes;
        if (lines.Count == 0)
        {
            return;
        }

        var r = label.rectTransform.rect;
        var offset = multiLine ? 0 : _drawStart;
        if (hasSelection)
        {
            var first = StopIndex(stops, SelectionStart - offset);
            var last = StopIndex(stops, SelectionEnd - offset);
            var line = stops[first].Line;
            var from = stops[first].X;
            var to = from;
            for (var k = first; k <= last; k++)
            {
                if (stops[k].Line != line)
                {
                    Highlight(vh, r, lines, line, from, to);
                    line = stops[k].Line;
                    from = stops[k].X;
                }

                to = Math.Max(to, stops[k].X);
                from = Math.Min(from, stops[k].X);
            }

            Highlight(vh, r, lines, line, from, to);
            return;
        }

        if (!caretVisible)
        {
            return;
        }

        var stop = stops[StopIndex(stops, _focus - offset)];
        var (top, height) = lines[Math.Min(stop.Line, lines.Count - 1)];
        var x = r.xMin + stop.X;
        vh.AddQuad(new Vector2(x, r.yMax - top - height), new Vector2(x + m_CaretWidth, r.yMax - top), Vector2.zero, Vector2.zero, caretColor);
    }

    private void Highlight(VertexHelper vh, Rect r, IReadOnlyList<(float Top, float Height)> lines, int line, float from, float to)
    {
        if (line >= lines.Count || to <= from)
        {
            return;
        }

        var (top, height) = lines[line];
        vh.AddQuad(new Vector2(r.xMin + from, r.yMax - top - height), new Vector2(r.xMin + to, r.yMax - top), Vector2.zero, Vector2.zero, m_SelectionColor);
    }

    /// <summary>The first caret stop at or after <paramref name="index"/> of the text.</summary>
    private static int StopIndex(ReadOnlySpan<TextGenerator.CaretStop> stops, int index)
    {
        int low = 0, high = stops.Length - 1;
        while (low < high)
        {
            var mid = (low + high) >>> 1;
            if (stops[mid].Source < index)
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }

        return low;
    }

    /// <summary>The index of the text the caret goes to for a screen point: the nearest caret place on the line under it.</summary>
    private int IndexAt(Vector2 screenPoint)
    {
        var label = m_TextComponent;
        if (label is null || !IsAlive(label) || !RectTransformUtility.ScreenPointToLocalPointInRectangle(label.rectTransform, screenPoint, out var local))
        {
            return m_Text.Length;
        }

        var layout = label.cachedTextGenerator;
        var stops = layout.CaretStops;
        var lines = layout.LineBoxes;
        if (lines.Count == 0)
        {
            return m_Text.Length;
        }

        var r = label.rectTransform.rect;
        var x = local.x - r.xMin;
        var y = r.yMax - local.y;
        var line = lines.Count - 1;
        for (var l = 0; l < lines.Count; l++)
        {
            if (y < lines[l].Top + lines[l].Height)
            {
                line = l;
                break;
            }
        }

        var best = m_Text.Length;
        var bestDistance = float.MaxValue;
        var offset = multiLine ? 0 : _drawStart;
        foreach (var stop in stops)
        {
            if (stop.Line == line && Math.Abs(stop.X - x) < bestDistance)
            {
                best = stop.Source + offset;
                bestDistance = Math.Abs(stop.X - x);
            }
        }

        return Math.Min(best, m_Text.Length);
    }

    /// <summary>The caret place on the line above (-1) or below (+1) nearest the caret's own x; the text's start or end past the first or last line.</summary>
    private int LineNeighbour(int index, int direction)
    {
        var label = m_TextComponent;
        if (label is null || !IsAlive(label))
        {
            return direction < 0 ? 0 : m_Text.Length;
        }

        var stops = label.cachedTextGenerator.CaretStops;
        var here = stops[StopIndex(stops, index)];
        var line = here.Line + direction;
        var best = direction < 0 ? 0 : m_Text.Length;
        var bestDistance = float.MaxValue;
        foreach (var stop in stops)
        {
            if (stop.Line == line && Math.Abs(stop.X - here.X) < bestDistance)
            {
                best = stop.Source;
                bestDistance = Math.Abs(stop.X - here.X);
            }
        }

        return Math.Min(best, m_Text.Length);
    }

    /// <summary>The start (or end) of the shown line the caret is on.</summary>
    private int LineEdge(int index, bool end)
    {
        var label = m_TextComponent;
        if (label is null || !IsAlive(label))
        {
            return end ? m_Text.Length : 0;
        }

        var stops = label.cachedTextGenerator.CaretStops;
        var line = stops[StopIndex(stops, index)].Line;
        var edge = end ? 0 : m_Text.Length;
        foreach (var stop in stops)
        {
            if (stop.Line == line)
            {
                edge = end ? Math.Max(edge, stop.Source) : Math.Min(edge, stop.Source);
            }
        }

        return Math.Min(edge, m_Text.Length);
    }

    private void Shortcut()
    {
        if (Input.GetKeyDown(KeyCode.A))
        {
            SelectAll();
        }
        else if (Input.GetKeyDown(KeyCode.C))
        {
            Copy();
        }
        else if (Input.GetKeyDown(KeyCode.X))
        {
            if (!m_ReadOnly && Copy())
            {
                Replace("");
            }
        }
        else if (Input.GetKeyDown(KeyCode.V) && !m_ReadOnly)
        {
            Replace(GUIUtility.systemCopyBuffer);
        }
    }

    /// <summary>Puts the selection on the clipboard; a masked text never leaves the field.</summary>
    private bool Copy()
    {
        if (masked || !hasSelection)
        {
            return false;
        }

        GUIUtility.systemCopyBuffer = selectedText;
        return true;
    }

    private void Type(char c)
    {
        switch (c)
        {
            case '\b':
                Erase(forward: false);
                return;
            case '\n' or '\r' when m_LineType == LineType.MultiLineNewline:
                Replace("\n");
                return;
            case '\n' or '\r':
                DeactivateInputField();
                m_OnSubmit.Invoke(m_Text);
                return;
            default:
                Replace(c.ToString());
                return;
        }
    }

    private void Erase(bool forward)
    {
        if (m_ReadOnly)
        {
            return;
        }

        if (!hasSelection)
        {
            var other = forward ? Next(_focus) : Previous(_focus);
            if (other == _focus)
            {
                return;
            }

            _anchor = other;
        }

        Replace("");
    }

    /// <summary>Puts <paramref name="input"/>, as far as the content type and the limit let it, in place of the selection.</summary>
    private void Replace(string input)
    {
        if (m_ReadOnly)
        {
            return;
        }

        var start = SelectionStart;
        var kept = m_Text.Remove(start, SelectionEnd - start);
        var room = m_CharacterLimit > 0 ? Math.Max(0, m_CharacterLimit - kept.Length) : int.MaxValue;
        var accepted = new StringBuilder();
        foreach (var c in input)
        {
            if (accepted.Length >= room)
            {
                break;
            }

            var before = kept[..start] + accepted;
            if (Accepts(before, kept[start..], c))
            {
                accepted.Append(c);
            }
        }

        // A surrogate pair either goes in whole or not at all.
        if (accepted.Length > 0 && char.IsHighSurrogate(accepted[^1]))
        {
            accepted.Length--;
        }

        var result = kept.Insert(start, accepted.ToString());
        var caret = start + accepted.Length;
        if (result == m_Text)
        {
            Select(caret, caret);
            return;
        }

        m_Text = result;
        Select(caret, caret);
        UpdateLabel();
        m_OnValueChanged.Invoke(m_Text);
    }

    private void SetText(string? input, bool notify)
    {
        var filtered = Filter(input ?? "");
        if (filtered == m_Text)
        {
            UpdateLabel();
            return;
        }

        m_Text = filtered;
        Select(Math.Min(_anchor, m_Text.Length), Math.Min(_focus, m_Text.Length));
        UpdateLabel();
        if (notify)
        {
            m_OnValueChanged.Invoke(m_Text);
        }
    }

    /// <summary>The characters of <paramref name="input"/> the content type, line type and limit allow.</summary>
    private string Filter(string input)
    {
        var sb = new StringBuilder(input.Length);
        foreach (var c in input)
        {
            if (m_CharacterLimit > 0 && sb.Length >= m_CharacterLimit)
            {
                break;
            }

            if (Accepts(sb.ToString(), "", c))
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    /// <summary>Whether <paramref name="c"/> may stand between <paramref name="before"/> and <paramref name="after"/>.</summary>
    private bool Accepts(string before, string after, char c)
    {
        if (c == '\n')
        {
            return m_LineType != LineType.SingleLine;
        }

        if (char.IsControl(c))
        {
            return false;
        }

        return m_ContentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && before.Length == 0 && !after.StartsWith('-')),
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && before.Length == 0 && !after.StartsWith('-')) || (c == '.' && !before.Contains('.') && !after.Contains('.')),
            ContentType.Pin => char.IsAsciiDigit(c),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            ContentType.Name => char.IsLetter(c) || (c == ' ' && before.Length > 0 && before[^1] != ' ') || c == '\'' || c == '-',
            ContentType.EmailAddress => char.IsAsciiLetterOrDigit(c) || ("@.!#$%&'*+-/=?^_`{|}~".Contains(c) && !(c == '@' && (before.Contains('@') || after.Contains('@')))),
            _ => true,
        };
    }

    private void MoveCaret(int index, bool extend) => Select(extend ? _anchor : index, index);

    private void Select(int anchor, int focus)
    {
        _anchor = Math.Clamp(anchor, 0, m_Text.Length);
        _focus = Math.Clamp(focus, 0, m_Text.Length);
        // A moving caret shows steadily, and starts blinking again from there.
        _blinkStart = Time.unscaledTime;
        if (multiLine)
        {
            CaretChanged();
        }
        else
        {
            // The caret may have left the part of the line in view.
            UpdateLabel();
        }
    }

    private void SelectWordAt(int index)
    {
        var start = index;
        while (start > 0 && IsWordChar(m_Text[start - 1]))
        {
            start--;
        }

        var end = index;
        while (end < m_Text.Length && IsWordChar(m_Text[end]))
        {
            end++;
        }

        Select(start, end);
    }

    private int Previous(int index) => index <= 0 ? 0 : index >= 2 && char.IsLowSurrogate(m_Text[index - 1]) && char.IsHighSurrogate(m_Text[index - 2]) ? index - 2 : index - 1;

    private int Next(int index) => index >= m_Text.Length ? m_Text.Length : index + 1 < m_Text.Length && char.IsHighSurrogate(m_Text[index]) && char.IsLowSurrogate(m_Text[index + 1]) ? index + 2 : index + 1;

    /// <summary>A masked text is one word: control-arrows and double clicks must not tell where its spaces are.</summary>
    private bool IsWordChar(char c) => masked || char.IsLetterOrDigit(c) || c == '_';

    private int WordStartBefore(int index)
    {
        while (index > 0 && !IsWordChar(m_Text[index - 1]))
        {
            index--;
        }

        while (index > 0 && IsWordChar(m_Text[index - 1]))
        {
            index--;
        }

        return index;
    }

    private int WordEndAfter(int index)
    {
        while (index < m_Text.Length && !IsWordChar(m_Text[index]))
        {
            index++;
        }

        while (index < m_Text.Length && IsWordChar(m_Text[index]))
        {
            index++;
        }

        return index;
    }

    private bool CaretBlinkOn() =>
        m_CaretBlinkRate <= 0f || (int)((Time.unscaledTime - _blinkStart) * m_CaretBlinkRate * 2f) % 2 == 0;

    private void CaretChanged()
    {
        var caret = EnsureCaret();
        caret?.SetVerticesDirty();
    }

    /// <summary>
    /// The graphic that draws the caret and the selection: a sibling just below the text (so the
    /// selection shows behind the glyphs) on the text's rectangle; kept, or made the first time.
    /// </summary>
    private InputCaret? EnsureCaret()
    {
        var label = m_TextComponent;
        if (label is null || !IsAlive(label) || label.transform.parent is not { } parent)
        {
            return null;
        }

        if (_caret is null || !IsAlive(_caret) || !ReferenceEquals(_caret.transform.parent, parent))
        {
            _caret = null;
            for (var i = 0; i < parent.childCount && _caret is null; i++)
            {
                _caret = parent.GetChild(i).GetComponent<InputCaret>();
            }

            if (_caret is null)
            {
                var go = new GameObject(label.name + " Caret", typeof(RectTransform));
                go.transform.SetParent(parent, false);
                _caret = go.AddComponent<InputCaret>();
            }

            _caret.field = this;
            _caret.raycastTarget = false;
        }

        var index = label.transform.GetSiblingIndex();
        var own = _caret.transform.GetSiblingIndex();
        if (own != index - 1)
        {
            _caret.transform.SetSiblingIndex(own < index ? index - 1 : index);
        }

        FollowText(label.rectTransform, _caret.rectTransform);
        return _caret;
    }

    private static void FollowText(RectTransform text, RectTransform caret)
    {
        caret.anchorMin = text.anchorMin;
        caret.anchorMax = text.anchorMax;
        caret.pivot = text.pivot;
        caret.anchoredPosition = text.anchoredPosition;
        caret.sizeDelta = text.sizeDelta;
        caret.localRotation = text.localRotation;
        caret.localScale = text.localScale;
    }

    private void UpdateLabel()
    {
        if (m_Placeholder is not null && IsAlive(m_Placeholder))
        {
            m_Placeholder.enabled = m_Text.Length == 0;
        }

        if (m_TextComponent is null || !IsAlive(m_TextComponent))
        {
            return;
        }

        _shown.Clear();
        if (masked)
        {
            _shown.Append(asteriskChar, m_Text.Length);
        }
        else
        {
            _shown.Append(m_Text);
        }

        // Typed text is shown as typed, never read as rich-text tags.
        m_TextComponent.supportRichText = false;
        m_TextComponent.text = multiLine ? _shown.ToString() : VisiblePart(m_TextComponent, _shown.ToString());
        CaretChanged();
    }

    /// <summary>
    /// The part of a single line that fits the label's width: it starts at <see cref="_drawStart"/>,
    /// which moves just enough to keep the caret in view (and back, to fill the width, when the
    /// end of the text is in view).
    /// </summary>
    private string VisiblePart(Text label, string line)
    {
        var stops = label.LayOutOneLine(line);
        var width = label.rectTransform.rect.width;
        var caret = _focused ? _focus : 0;
        _drawStart = Math.Clamp(_drawStart, 0, Math.Min(caret, line.Length));
        while (_drawStart < caret && StopX(stops, caret) - StopX(stops, _drawStart) > width)
        {
            _drawStart = Next(_drawStart);
        }

        while (_drawStart > 0 && StopX(stops, line.Length) - StopX(stops, Previous(_drawStart)) <= width)
        {
            _drawStart = Previous(_drawStart);
        }

        var end = caret;
        while (end < line.Length && StopX(stops, Next(end)) - StopX(stops, _drawStart) <= width)
        {
            end = Next(end);
        }

        return line[_drawStart..end];
    }

    private static float StopX(ReadOnlySpan<TextGenerator.CaretStop> stops, int index) => stops[StopIndex(stops, index)].X;

    [Serializable]
    public class SubmitEvent : UIEvent<string>
    {
    }

    [Serializable]
    public class OnChangeEvent : UIEvent<string>
    {
    }
}
