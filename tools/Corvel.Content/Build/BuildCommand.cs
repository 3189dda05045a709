namespace Corvel.Content.Build;

/// <summary>"build --source DIR --out DIR --version V [--server-url URL] [--platform NAME]": builds and publishes content.</summary>
internal static class BuildCommand
{
    public const string Usage = "build --source DIR --out DIR --version V [--server-url URL] [--platform NAME] [--sign-key FILE]   build content, publish V into DIR/server, write DIR/package";

    public static int Run(IReadOnlyList<string> arguments)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] known = ["--source", "--out", "--version", "--server-url", "--platform", "--sign-key"];
        for (var index = 0; index < arguments.Count; index += 2)
        {
            var name = arguments[index];
            if (!known.Contains(name))
            {
                return Fail($"unknown option '{name}'");
            }

            if (index + 1 >= arguments.Count)
            {
                return Fail($"option '{name}' needs a value");
            }

            values[name] = arguments[index + 1];
        }

        foreach (var required in known[..3])
        {
            if (!values.ContainsKey(required))
            {
                return Fail($"{required} is required");
            }
        }

        try
        {
            ContentBuilder.Build(values["--source"], values["--out"], values["--version"], Console.WriteLine,
                new ContentBuildOptions(values.GetValueOrDefault("--server-url"), values.GetValueOrDefault("--platform"), values.GetValueOrDefault("--sign-key")));
            return 0;
        }
        catch (ContentBuildException e)
        {
            Console.Error.WriteLine("build failed: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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
