using System.Text;
using Corvel.Engine.EventSystems;
using Corvel.Engine.Events;

namespace Corvel.Engine.UI;

/// <summary>
/// A one-line (or multi-line) text entry. Clicking it focuses it; while focused, typed characters
/// that the content type accepts are added at the end (up to <see cref="characterLimit"/>),
/// backspace erases, return ends the edit (or adds a line), escape ends it and restores the text
/// it had when focused. The text shows in <see cref="textComponent"/> (masked for passwords and
/// pins) with a blinking caret; <see cref="placeholder"/> shows while the text is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler
{
    [SerializeField] private Text? m_TextComponent;
    [SerializeField] private Graphic? m_Placeholder;
    [SerializeField] private ContentType m_ContentType = ContentType.Standard;
    [SerializeField] private LineType m_LineType = LineType.SingleLine;
    [SerializeField] private int m_CharacterLimit;
    [SerializeField] private bool m_ReadOnly;
    [SerializeField] private string m_AsteriskChar = "*";
    [SerializeField] private float m_CaretBlinkRate = 0.85f;
    [SerializeField] private string m_Text = "";
    [SerializeField] private SubmitEvent m_OnEndEdit = new();
    [SerializeField] private OnChangeEvent m_OnValueChanged = new();

    private readonly StringBuilder _shown = new();
    private string _textBeforeEdit = "";
    private bool _focused;
    private float _focusTime;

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

    public SubmitEvent onEndEdit
    {
        get => m_OnEndEdit;
        set => m_OnEndEdit = value ?? new SubmitEvent();
    }

    public OnChangeEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new OnChangeEvent();
    }

    public bool isFocused => _focused;

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>Focuses the field (selecting it in the event system).</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }

        if (EventSystem.current is { } es && !ReferenceEquals(es.currentSelectedGameObject, gameObject))
        {
            es.SetSelectedGameObject(gameObject);
        }

        if (!_focused)
        {
            _focused = true;
            _focusTime = Time.unscaledTime;
            _textBeforeEdit = m_Text;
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
        UpdateLabel();
        m_OnEndEdit.Invoke(m_Text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            ActivateInputField();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => ActivateInputField();

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <summary>Takes the frame's typed characters while focused; the event system then skips its submit and cancel keys.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused)
        {
            return;
        }

        eventData.Use();
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            SetText(_textBeforeEdit, true);
            DeactivateInputField();
            return;
        }

        var typed = Input.inputString;
        foreach (var c in typed)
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
        // Only the caret changes over time.
        if (_focused && m_CaretBlinkRate > 0f)
        {
            UpdateLabel();
        }
    }

    private void Type(char c)
    {
        if (c == '\b')
        {
            if (!m_ReadOnly && m_Text.Length > 0)
            {
                var cut = m_Text.Length > 1 && char.IsLowSurrogate(m_Text[^1]) ? 2 : 1;
                SetText(m_Text[..^cut], true);
            }

            return;
        }

        if (c is '\n' or '\r')
        {
            if (m_LineType == LineType.MultiLineNewline)
            {
                Append('\n');
            }
            else
            {
                DeactivateInputField();
            }

            return;
        }

        Append(c);
    }

    private void Append(char c)
    {
        if (m_ReadOnly || (m_CharacterLimit > 0 && m_Text.Length >= m_CharacterLimit) || !Accepts(m_Text, c))
        {
            return;
        }

        SetText(m_Text + c, true);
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

            if (Accepts(sb.ToString(), c))
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    private bool Accepts(string before, char c)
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
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && before.Length == 0),
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && before.Length == 0) || (c == '.' && !before.Contains('.')),
            ContentType.Pin => char.IsAsciiDigit(c),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            ContentType.Name => char.IsLetter(c) || (c == ' ' && before.Length > 0 && before[^1] != ' ') || c == '\'' || c == '-',
            ContentType.EmailAddress => char.IsAsciiLetterOrDigit(c) || "@.!#$%&'*+-/=?^_`{|}~".Contains(c) && !(c == '@' && before.Contains('@')),
            _ => true,
        };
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
        if (m_ContentType is ContentType.Password or ContentType.Pin)
        {
            _shown.Append(asteriskChar, m_Text.Length);
        }
        else
        {
            _shown.Append(m_Text);
        }

        if (_focused && (m_CaretBlinkRate <= 0f || (int)((Time.unscaledTime - _focusTime) * m_CaretBlinkRate * 2f) % 2 == 0))
        {
            _shown.Append('|');
        }

        // Typed text is shown as typed, never read as rich-text tags.
        m_TextComponent.supportRichText = false;
        m_TextComponent.text = _shown.ToString();
    }

    [Serializable]
    public class SubmitEvent : UIEvent<string>
    {
    }

    [Serializable]
    public class OnChangeEvent : UIEvent<string>
    {
    }
}
