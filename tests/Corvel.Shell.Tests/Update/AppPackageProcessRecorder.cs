namespace Corvel.Tests.Update;

/// <summary>Records the programs the desktop layer starts instead of starting them; programs listed as missing fail to start.</summary>
internal sealed class AppPackageProcessRecorder : IDesktopProcessStarter
{
    public List<(string Program, string[] Arguments)> Calls { get; } = [];

    /// <summary>Each call as one line: the program, then its arguments, separated by blanks.</summary>
    public IEnumerable<string> Lines => Calls.Select(call => string.Join(' ', [call.Program, .. call.Arguments]));

    public HashSet<string> Missing { get; } = new(StringComparer.Ordinal);

    public bool Start(string program, IReadOnlyList<string> arguments)
    {
        Calls.Add((program, arguments.ToArray()));
        return !Missing.Contains(program);
    }
}
