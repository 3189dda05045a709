using System.Globalization;
using System.Text;
using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>
/// The in-window log viewer: a small "LOG" button (or F1) opens an opaque panel of the latest log lines,
/// each with its time and in its level's colour. The newest line is always at the bottom and followed as
/// lines arrive, until the mouse wheel scrolls back (the view then stays on the same lines; wheel down to
/// the end, or End, follows again). A filter box keeps the lines that contain its text; the copy button
/// puts the lines shown by the filter on the clipboard. The update manager switches its object with
/// "openLog". Lines are collected from the moment the viewer is created, also while it is hidden, and
/// from any thread; the kept lines and each line's length are bounded.
/// </summary>
public sealed class Reporter : MonoBehaviour
{
    /// <summary>A longer line is cut here, so one runaway message cannot fill the viewer.</summary>
    public const int MaxLineLength = 2000;

    /// <summary>Lines the wheel moves per notch.</summary>
    public const int WheelLines = 3;

    /// <summary>The label the lines are written into (bottom-aligned, growing upwards under a mask).</summary>
    public Text? logText;

    /// <summary>The overlay holding the label; closed until asked for.</summary>
    public GameObject? panel;

    /// <summary>Opens and closes the overlay.</summary>
    public Button? toggle;

    /// <summary>Keeps only lines containing its text (any case).</summary>
    public InputField? filterField;

    /// <summary>Copies the lines the filter keeps to the clipboard.</summary>
    public Button? copyButton;

    /// <summary>How many lines are shown, and whether the view follows the newest.</summary>
    public Text? statusText;

    /// <summary>Lines kept; older ones are dropped.</summary>
    public int maxLines = 500;

    /// <summary>Lines written into the label at a time (the mask shows the newest of them that fit).</summary>
    public int visibleLines = 40;

    private readonly Queue<Entry> _entries = new();
    private readonly object _gate = new();
    private int _scrollBack;
    private int _lastMatching;
    private long _received;
    private long _rendered = -1;
    private string _filter = "";

    /// <summary>The kept messages, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                return _entries.Select(e => e.Text).ToArray();
            }
        }
    }

    /// <summary>Lines the view is scrolled back from the newest; 0 while it follows.</summary>
    public int ScrollBack => _scrollBack;

    /// <summary>Opens the overlay when closed and closes it when open.</summary>
    public void Toggle()
    {
        if (panel != null)
        {
            panel!.SetActive(!panel.activeSelf);
            _rendered = -1;
        }
    }

    /// <summary>Moves the view <paramref name="lines"/> back (positive) or forward (negative); at the end it follows again.</summary>
    public void Scroll(int lines)
    {
        _scrollBack = Math.Max(0, _scrollBack + lines);
        _rendered = -1;
    }

    /// <summary>The lines the filter keeps, one per line with time and level, as plain text (also what the copy button copies).</summary>
    public string FilteredText() => string.Join("\n", Matching().Select(e => e.Stamp + " " + e.Level + e.Text));

    /// <summary>Puts <see cref="FilteredText"/> on the clipboard.</summary>
    public void CopyToClipboard()
    {
        GUIUtility.systemCopyBuffer = FilteredText();
        Debug.Log("Reporter: " + Matching().Count + " log lines copied to the clipboard");
    }

    protected override void Awake()
    {
        Debug.LogMessageReceived += OnLog;
        if (toggle != null)
        {
            toggle!.onClick.AddListener(Toggle);
        }

        if (copyButton != null)
        {
            copyButton!.onClick.AddListener(CopyToClipboard);
        }

        if (filterField != null)
        {
            filterField!.onValueChanged.AddListener(SetFilter);
        }
    }

    protected override void OnDestroy() => Debug.LogMessageReceived -= OnLog;

    protected override void OnEnable() => _rendered = -1;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F1))
        {
            Toggle();
        }

        if (panel != null && !panel!.activeSelf)
        {
            return;
        }

        var wheel = Input.mouseScrollDelta.y;
        if (wheel != 0f)
        {
            // Wheel up (away from the user) goes back to older lines, down towards the newest.
            Scroll(wheel > 0f ? WheelLines : -WheelLines);
        }

        if (Input.GetKeyDown(KeyCode.End))
        {
            Scroll(-_scrollBack);
        }

        var received = Interlocked.Read(ref _received);
        if (received != _rendered && logText != null)
        {
            Render(received);
        }
    }

    private void SetFilter(string filter)
    {
        _filter = filter ?? "";
        _scrollBack = 0;
        _rendered = -1;
    }

    private void Render(long received)
    {
        var matching = Matching();

        // Scrolled back, the view stays on the same lines while new ones arrive below.
        if (_scrollBack > 0 && matching.Count > _lastMatching && _rendered >= 0)
        {
            _scrollBack += matching.Count - _lastMatching;
        }

        _lastMatching = matching.Count;
        _rendered = received;
        _scrollBack = Math.Min(_scrollBack, Math.Max(0, matching.Count - 1));
        var end = matching.Count - _scrollBack;
        var start = Math.Max(0, end - Math.Max(1, visibleLines));
        var text = new StringBuilder();
        for (var i = start; i < end; i++)
        {
            if (text.Length > 0)
            {
                text.Append('\n');
            }

            var entry = matching[i];
            text.Append("<color=#8A93A6>").Append(entry.Stamp).Append("</color> <color=").Append(entry.Colour).Append('>')
                .Append(Displayable(entry.Level + entry.Text)).Append("</color>");
        }

        logText!.supportRichText = true;
        logText.text = text.ToString();
        if (statusText != null)
        {
            var shown = _filter.Length == 0 ? $"{matching.Count} lines" : $"{matching.Count} lines with \"{_filter}\"";
            statusText!.text = _scrollBack == 0 ? shown + " · following" : shown + $" · {_scrollBack} back (wheel down or End follows)";
        }
    }

    private List<Entry> Matching()
    {
        lock (_gate)
        {
            return (_filter.Length == 0 ? _entries : _entries.Where(e => e.Text.Contains(_filter, StringComparison.OrdinalIgnoreCase))).ToList();
        }
    }

    /// <summary>Log text shown as it is: a "&lt;" in it must not open a rich-text tag.</summary>
    private static string Displayable(string text) => text.Replace('<', '\u2039');

    private void OnLog(string text, string stack, LogType type)
    {
        var entry = new Entry(DateTime.Now, type, text.Length > MaxLineLength ? text[..MaxLineLength] + " …" : text);
        lock (_gate)
        {
            _entries.Enqueue(entry);
            while (_entries.Count > Math.Max(1, maxLines))
            {
                _entries.Dequeue();
            }
        }

        Interlocked.Increment(ref _received);
    }

    private readonly record struct Entry(DateTime Time, LogType Type, string Text)
    {
        public string Stamp => Time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);

        public string Level => Type switch
        {
            LogType.Error => "[E] ",
            LogType.Warning => "[W] ",
            _ => "",
        };

        public string Colour => Type switch
        {
            LogType.Error => "#FF6B6B",
            LogType.Warning => "#FFD166",
            _ => "#D8F5D8",
        };
    }
}
