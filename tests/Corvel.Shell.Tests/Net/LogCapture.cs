/*
 * Subscribes to the engine's static log event on construction and must be disposed to unsubscribe;
 * a concurrent queue lets threads log while a test reads, Lines returns a snapshot and Has does a
 * case-sensitive substring search.
 */
using System.Collections.Concurrent;
using Corvel.Engine;

namespace Corvel.Shell.Tests.Net;

/// <summary>Collects engine log lines (from any thread) while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(string Text, LogType Type)> lines = new();

    public LogCapture() => Debug.LogMessageReceived += OnLine;

    public IReadOnlyList<(string Text, LogType Type)> Lines => lines.ToArray();

    public bool Has(LogType type, string text) => lines.Any(l => l.Type == type && l.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Debug.LogMessageReceived -= OnLine;

    private void OnLine(string text, string stack, LogType type) => lines.Enqueue((text, type));
}
