using System.Diagnostics;

namespace Corvel.Engine;

/// <summary>
/// A gate for log lines that a loop can repeat without end (a hostile peer's bad frames, a handler
/// that fails every frame): per key, the first few lines of each time window pass, the rest are
/// only counted, and the count is written as one line when the next window opens. Ask
/// <see cref="Admit"/> before building the line, so a left-out line costs no formatting.
/// Safe to call from any thread.
/// </summary>
public sealed class RepeatLimitedLog
{
    public const int DefaultLinesPerWindow = 10;

    public static readonly TimeSpan DefaultWindow = TimeSpan.FromSeconds(1);

    /// <summary>The gate of the frame loop's own failure lines (a callback that fails every frame).</summary>
    public static RepeatLimitedLog FrameLoop { get; } = new();

    private readonly object _gate = new();
    private readonly Dictionary<string, Tally> _tallies = new(StringComparer.Ordinal);
    private readonly int _linesPerWindow;
    private readonly TimeSpan _window;
    private readonly Func<TimeSpan> _clock;

    /// <param name="clock">Elapsed time; the default is a monotonic real-time clock.</param>
    public RepeatLimitedLog(int linesPerWindow = DefaultLinesPerWindow, TimeSpan? window = null, Func<TimeSpan>? clock = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(linesPerWindow, 1);
        _linesPerWindow = linesPerWindow;
        _window = window ?? DefaultWindow;
        if (clock is null)
        {
            var started = Stopwatch.StartNew();
            clock = () => started.Elapsed;
        }

        _clock = clock;
    }

    /// <summary>
    /// Whether a line of <paramref name="key"/> (its template) may be written now. When a window in
    /// which lines were left out has ended, their count is written first, at <paramref name="type"/>.
    /// </summary>
    public bool Admit(LogType type, string key)
    {
        int leftOut;
        TimeSpan span;
        lock (_gate)
        {
            var now = _clock();
            if (!_tallies.TryGetValue(key, out var tally))
            {
                tally = new Tally { WindowStart = now };
                _tallies[key] = tally;
            }

            if (now - tally.WindowStart < _window)
            {
                if (tally.Written < _linesPerWindow)
                {
                    tally.Written++;
                    return true;
                }

                tally.LeftOut++;
                return false;
            }

            leftOut = tally.LeftOut;
            span = now - tally.WindowStart;
            tally.WindowStart = now;
            tally.Written = 1;
            tally.LeftOut = 0;
        }

        if (leftOut > 0)
        {
            Write(type, $"{leftOut} more lines like \"{key}\" were left out in the last {span.TotalSeconds:F1} s");
        }

        return true;
    }

    /// <summary>Writes an error line of <paramref name="key"/> when the gate admits it.</summary>
    public void LogError(string key, string line)
    {
        if (Admit(LogType.Error, key))
        {
            Debug.LogError(line);
        }
    }

    private static void Write(LogType type, string line)
    {
        switch (type)
        {
            case LogType.Error:
                Debug.LogError(line);
                break;
            case LogType.Warning:
                Debug.LogWarning(line);
                break;
            default:
                Debug.Log(line);
                break;
        }
    }

    private sealed class Tally
    {
        public TimeSpan WindowStart;
        public int Written;
        public int LeftOut;
    }
}
