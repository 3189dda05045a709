using Corvel.Engine;
using Corvel.Engine.Hosting;

namespace Corvel.Testing;

/// <summary>A headless host on a fresh temporary save folder, with the log captured.</summary>
public sealed class TestHost : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvel-test-" + Guid.NewGuid().ToString("N"));
    private readonly Action<string, string, LogType> _capture;

    public TestHost(bool pacing = false)
    {
        Directory.CreateDirectory(_root);
        Debug.ConsoleEnabled = false;
        _capture = (text, _, type) =>
        {
            lock (Log)
            {
                Log.Add((type, text));
            }
        };
        Debug.LogMessageReceived += _capture;
        Host = new HeadlessHost(new HostOptions
        {
            Paths = new EnginePaths(Path.Combine(_root, "save"), Path.Combine(_root, "package"), Path.Combine(_root, "data")),
            RealTimePacing = pacing,
        });
    }

    public HeadlessHost Host { get; }

    public string Root => _root;

    public List<(LogType Type, string Text)> Log { get; } = new();

    public IEnumerable<string> Errors => Log.Where(l => l.Type == LogType.Error).Select(l => l.Text);

    public void Dispose()
    {
        Host.Dispose();
        Debug.LogMessageReceived -= _capture;
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
