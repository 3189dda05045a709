using Corvel.Content.Build;
using Corvel.Engine;

namespace Corvel.App.Dev;

/// <summary>
/// Watches the development source: every <see cref="PollSeconds"/> of real time it compares a snapshot of
/// the folder with the last, and once a change has settled (unchanged for one more poll) it checks the change
/// and restarts the scripts through the launcher's <c>Restar</c>: a changed script is compiled, anything else
/// rebuilds the bundles. A change that does not build shows the error panel and restarts nothing, so the last
/// good state keeps running; the next good change hides the panel. A script failure the script host logs
/// (the start, a quit) shows the panel as well, with the script's file and line.
/// </summary>
public sealed class DevWatcher : MonoBehaviour
{
    /// <summary>Seconds between two looks at the folder.</summary>
    public const float PollSeconds = 0.25f;

    private DevContent? _content;
    private GameLaunch? _launcher;
    private DevErrorPanel? _panel;
    private HashSet<string> _bootRoots = [];
    private SourceSnapshot? _seen;
    private SourceSnapshot? _pending;
    private float _sincePoll;
    private DevError? _scriptFailure;

    /// <summary>Restarts made for a change, for the log and the tests.</summary>
    public int Restarts { get; private set; }

    public DevErrorPanel? Panel => _panel;

    public void Watch(DevContent content, GameLaunch launcher, DevErrorPanel panel, SourceSnapshot builtFrom)
    {
        _content = content;
        _launcher = launcher;
        _panel = panel;
        _seen = builtFrom;
        _bootRoots = Roots().Select(r => r.name).Append(DevErrorPanel.ObjectName).Append("Boot").ToHashSet(StringComparer.Ordinal);
        Debug.LogMessageReceived += OnLog;
    }

    protected override void OnDestroy() => Debug.LogMessageReceived -= OnLog;

    protected override void Update()
    {
        if (_content is null || _seen is null)
        {
            return;
        }

        if (Interlocked.Exchange(ref _scriptFailure, null) is { } failure)
        {
            _panel!.Show(failure);
        }

        _sincePoll += Time.unscaledDeltaTime;
        if (_sincePoll < PollSeconds)
        {
            return;
        }

        _sincePoll = 0f;
        var now = SourceSnapshot.Take(_content.Source);
        if (now.ChangedSince(_pending ?? _seen).Count > 0)
        {
            // Still being written (an editor saves in steps): look again next time.
            _pending = now;
            return;
        }

        if (_pending is null)
        {
            return;
        }

        var changed = now.ChangedSince(_seen);
        _seen = now;
        _pending = null;
        if (changed.Count > 0)
        {
            Apply(changed);
        }
    }

    private void Apply(IReadOnlyList<string> changed)
    {
        try
        {
            if (changed.All(DevContent.IsScript))
            {
                _content!.CheckScripts(changed);
            }
            else
            {
                var written = _content!.Build();
                Debug.Log("dev: rebuilt " + (written.Count == 0 ? "(no bundle changed)" : string.Join(", ", written)));
            }
        }
        catch (ContentBuildException e)
        {
            var error = DevError.From(e, _content!.Source);
            _panel!.Show(error);
            Debug.LogError("dev: " + _panel.Text);
            return;
        }

        _panel!.Hide();
        Restarts++;
        Debug.Log("dev: " + string.Join(", ", changed) + " changed; restarting the scripts (" + Restarts + ")");
        ClearScriptObjects();
        _launcher!.StartCoroutine(_launcher.Restar());
    }

    /// <summary>Any thread may log: the failure waits for the next frame.</summary>
    private void OnLog(string text, string stack, LogType type)
    {
        if (type == LogType.Error && DevError.FromScriptFailure(text) is { } failure)
        {
            _scriptFailure = failure;
        }
    }

    /// <summary>What the old scripts put in the scene goes with them, so the new ones start on the screen the boot left.</summary>
    private void ClearScriptObjects()
    {
        foreach (var root in Roots().Where(r => !_bootRoots.Contains(r.name)))
        {
            Destroy(root);
        }
    }

    private static IEnumerable<GameObject> Roots() =>
        FindObjectsOfType<Transform>(includeInactive: true).Where(t => t.parent == null).Select(t => t.gameObject).ToList();
}
