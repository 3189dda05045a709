/*
 * Dispatches the first command-line argument to a verb's Run method and passes its result back as
 * the exit code. Asking for help exits with 0; a missing or unknown verb prints the usage lines to
 * standard error and exits with 2.
 */
using Corvel.Content.Build;
using Corvel.Content.Serve;
using Corvel.Content.Sign;

// The content tool: one verb per job. Add a verb by adding an entry here.
var verbs = new Dictionary<string, (string Usage, Func<string[], int> Run)>(StringComparer.Ordinal)
{
    ["build"] = (BuildCommand.Usage, BuildCommand.Run),
    ["serve"] = (ServeCommand.Usage, ServeCommand.Run),
    ["keygen"] = (KeygenCommand.Usage, KeygenCommand.Run),
};

if (args.Length > 0 && args[0] is "--help" or "-h")
{
    Console.WriteLine("usage: Corvel.Content <command> [options]   (<command> --help for one command)");
    foreach (var (_, (usage, _)) in verbs)
    {
        Console.WriteLine("  " + usage);
    }

    return 0;
}

if (args.Length == 0 || !verbs.TryGetValue(args[0], out var verb))
{
    if (args.Length > 0)
    {
        Console.Error.WriteLine($"unknown command '{args[0]}'");
    }

    Console.Error.WriteLine("usage: Corvel.Content <command> [options]");
    foreach (var (_, (usage, _)) in verbs)
    {
        Console.Error.WriteLine("  " + usage);
    }

    return 2;
}

// The verb name is cut off first, so "serve x" hands Run only ["x"].
return verb.Run(args[1..]);
