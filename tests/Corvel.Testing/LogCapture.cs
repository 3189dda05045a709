/*
 * Subscribes to the static engine log event when constructed and queues lines until disposed. The
 * queue is concurrent because OnLine runs on the logging thread, and Lines returns a copy that
 * does not grow.
 */
using System.Collections.Concurrent;
using Corvel.Engine;

namespace Corvel.Testing;

/// <summary>Collects engine log lines (from any thread) while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogType Type, string Text)> lines = new();

    public LogCapture() => Debug.LogMessageReceived += OnLine;

    /// <summary>The lines so far, in order.</summary>
    public IReadOnlyList<(LogType Type, string Text)> Lines => lines.ToArray();

    public IEnumerable<string> Errors => Lines.Where(l => l.Type == LogType.Error).Select(l => l.Text);

    public bool Has(LogType type, string text) => lines.Any(l => l.Type == type && l.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Leaving this out would keep the instance collecting lines from later tests.
    /// </summary>
    public void Dispose() => Debug.LogMessageReceived -= OnLine;

    private void OnLine(string text, string stack, LogType type) => lines.Enqueue((type, text));
}
