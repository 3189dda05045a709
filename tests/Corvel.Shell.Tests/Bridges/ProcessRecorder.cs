namespace Corvel.Shell.Tests.Bridges;

/// <summary>Stands in for the system's programs: records each start instead of starting anything.</summary>
internal sealed class ProcessRecorder : IDesktopProcessStarter, IDisposable
{
    private readonly IDesktopProcessStarter _previous;

    /// <summary>Takes the place of the desktop layer's starter until disposed.</summary>
    public ProcessRecorder()
    {
        _previous = DesktopOpener.Processes;
        DesktopOpener.Processes = this;
    }

    public List<(string Program, string[] Arguments)> Calls { get; } = [];

    /// <summary>Called with each start, in order with the test's own records.</summary>
    public Action<string>? Started { get; set; }

    public bool Start(string program, IReadOnlyList<string> arguments)
    {
        Calls.Add((program, arguments.ToArray()));
        Started?.Invoke(program);
        return true;
    }

    /// <summary>The single argument each start of the system's handler got.</summary>
    public string[] Opened => Calls.Where(c => c.Program == DesktopOpener.SystemHandler).Select(c => Assert.Single(c.Arguments)).ToArray();

    public void Dispose() => DesktopOpener.Processes = _previous;
}
