using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>
/// The in-window log viewer: a small "LOG" button that opens an overlay of the latest log lines, scrolled
/// back and forth with the mouse wheel (F1 opens and closes it too). The update manager switches its object
/// with "openLog". Lines are collected from the moment the viewer is created, also while it is hidden, and
/// from any thread.
/// </summary>
public sealed class Reporter : MonoBehaviour
{
    /// <summary>The label the lines are written into.</summary>
    public Text? logText;

    /// <summary>The overlay holding the label; closed until asked for.</summary>
    public GameObject? panel;

    /// <summary>Opens and closes the overlay.</summary>
    public Button? toggle;

    /// <summary>Lines kept; older ones are dropped.</summary>
    public int maxLines = 500;

    /// <summary>Lines shown at a time.</summary>
    public int visibleLines = 40;

    private readonly Queue<string> _lines = new();
    private readonly object _gate = new();
    private int _scrollBack;
    private bool _changed;

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                return _lines.ToArray();
            }
        }
    }

    /// <summary>Opens the overlay when closed and closes it when open.</summary>
    public void Toggle()
    {
        if (panel != null)
        {
            panel!.SetActive(!panel.activeSelf);
            _changed = true;
        }
    }

    protected override void Awake()
    {
        Debug.LogMessageReceived += OnLog;
        if (toggle != null)
        {
            toggle!.onClick.AddListener(Toggle);
        }
    }

    protected override void OnDestroy() => Debug.LogMessageReceived -= OnLog;

    protected override void OnEnable() => _changed = true;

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
            _scrollBack = Math.Max(0, _scrollBack + (wheel > 0f ? 3 : -3));
            _changed = true;
        }

        if (!_changed || logText == null)
        {
            return;
        }

        string[] lines;
        lock (_gate)
        {
            lines = _lines.ToArray();
            _changed = false;
        }

        _scrollBack = Math.Min(_scrollBack, Math.Max(0, lines.Length - visibleLines));
        var end = lines.Length - _scrollBack;
        var start = Math.Max(0, end - visibleLines);
        logText!.text = string.Join("\n", lines[start..end]);
    }

    private void OnLog(string text, string stack, LogType type)
    {
        var line = type switch
        {
            LogType.Error => "[E] " + text,
            LogType.Warning => "[W] " + text,
            _ => text,
        };
        lock (_gate)
        {
            _lines.Enqueue(line);
            while (_lines.Count > Math.Max(1, maxLines))
            {
                _lines.Dequeue();
            }

            _changed = true;
        }
    }
}
