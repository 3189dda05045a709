using Corvel.Engine;
using Corvel.Engine.Hosting;

namespace Corvel.Testing;

/// <summary>A headless host on a fresh temporary save folder, with the log captured.</summary>
public sealed class TestHost : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvel-test-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log;

    public TestHost(bool pacing = false)
    {
        Directory.CreateDirectory(_root);
        Debug.ConsoleEnabled = false;
        _log = new LogCapture();
        Host = new HeadlessHost(new HostOptions
        {
            Paths = new EnginePaths(Path.Combine(_root, "save"), Path.Combine(_root, "package"), Path.Combine(_root, "data")),
            RealTimePacing = pacing,
        });
    }

    public HeadlessHost Host { get; }

    public string Root => _root;

    public IReadOnlyList<(LogType Type, string Text)> Log => _log.Lines;

    public IEnumerable<string> Errors => _log.Errors;

    public void Dispose()
    {
        Host.Dispose();
        _log.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
