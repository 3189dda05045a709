namespace Corvel.Content;

/// <summary>"--help" and "-h": the usage on standard output and exit code 0, for the tool and each verb.</summary>
internal static class ToolHelp
{
    public static bool Asked(IReadOnlyList<string> arguments) => arguments.Any(a => a is "--help" or "-h");

    public static int Print(string usage)
    {
        Console.WriteLine("usage: Corvel.Content " + usage);
        return 0;
    }
}
