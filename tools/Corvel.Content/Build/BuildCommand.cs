/*
 * Turns the words of the build verb into one call of ContentBuilder.Build and the outcome into an
 * exit code. Run answers a help request first, then sorts the arguments into options with a value
 * and bare switches, checks the required ones and starts the build with Console.WriteLine as its
 * progress sink. The code is 0 for a finished build, 1 for one that failed and 2 for a command
 * line refused through Fail.
 */
namespace Corvel.Content.Build;

/// <summary>"build --source DIR --out DIR --version V [options]": builds and publishes content.</summary>
internal static class BuildCommand
{
    public const string Usage = "build --source DIR --out DIR --version V [--server-url URL] [--connect-server ADDRESS] [--platform NAME] [--allow-partial] [--allow-downgrade] [--sign-key FILE]\n"
        + "      build content, publish V into DIR/server, write DIR/package;\n"
        + "      --allow-partial: a game-only source without the boot bundles; --allow-downgrade: V may be lower than the published version;\n"
        + "      --sign-key: sign the version list and the manifest with this private key (see keygen);\n"
        + "      --connect-server: the game server (host:port or ws://…) written into config.bytes instead of content.json's";

    /// <summary>
    /// Order matters: Run takes the first three entries as the required options, so a new optional
    /// one belongs after them.
    /// </summary>
    private static readonly string[] Valued = ["--source", "--out", "--version", "--server-url", "--connect-server", "--platform", "--sign-key"];
    private static readonly string[] Switches = ["--allow-partial", "--allow-downgrade"];

    public static int Run(IReadOnlyList<string> arguments)
    {
        if (ToolHelp.Asked(arguments))
        {
            return ToolHelp.Print(Usage);
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var switches = new HashSet<string>(StringComparer.Ordinal);
        for (var index = 0; index < arguments.Count; index++)
        {
            var name = arguments[index];
            if (Switches.Contains(name))
            {
                switches.Add(name);
                continue;
            }

            if (!Valued.Contains(name))
            {
                return Fail($"unknown option '{name}'");
            }

            if (index + 1 >= arguments.Count)
            {
                return Fail($"option '{name}' needs a value");
            }

            // Takes the next word whatever it looks like and steps past it: "--out --version"
            // stores "--version" as the output folder. A repeated option keeps its last value.
            values[name] = arguments[++index];
        }

        foreach (var required in Valued[..3])
        {
            if (!values.ContainsKey(required))
            {
                return Fail($"{required} is required");
            }
        }

        try
        {
            ContentBuilder.Build(values["--source"], values["--out"], values["--version"], Console.WriteLine,
                new ContentBuildOptions(values.GetValueOrDefault("--server-url"), values.GetValueOrDefault("--platform"),
                    AllowPartial: switches.Contains("--allow-partial"), AllowDowngrade: switches.Contains("--allow-downgrade"), SignKey: values.GetValueOrDefault("--sign-key"),
                    ConnectServer: values.GetValueOrDefault("--connect-server")));
            return 0;
        }
        catch (ContentBuildException e)
        {
            Console.Error.WriteLine("build failed: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // File system failures share exit code 1 with a bad source; exceptions of other types
            // leave Run uncaught.
            Console.Error.WriteLine("build failed: " + e.Message);
            return 1;
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("build: " + message);
        Console.Error.WriteLine("usage: " + Usage);
        return 2;
    }
}
