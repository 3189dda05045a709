/*
 * Checks the command line, leaves the key making to SigningKey.Generate, and reports where the
 * pair went; exit code 2 means wrong usage and 1 a file that could not be written.
 */
namespace Corvel.Content.Sign;

/// <summary>"keygen --out FILE": makes the publisher's signing key pair (FILE private, FILE.pub public).</summary>
internal static class KeygenCommand
{
    public const string Usage = "keygen --out FILE   make a signing key: FILE (private, keep it outside the repository) and FILE.pub";

    public static int Run(IReadOnlyList<string> arguments)
    {
        if (ToolHelp.Asked(arguments))
        {
            return ToolHelp.Print(Usage);
        }

        if (arguments.Count != 2 || arguments[0] != "--out")
        {
            Console.Error.WriteLine("keygen: --out FILE is required and is the only option");
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }

        var path = arguments[1];
        try
        {
            // Throws IOException when either file of the pair exists, so a second run with the
            // same path ends in exit code 1.
            SigningKey.Generate(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("keygen failed: " + e.Message);
            return 1;
        }

        // Must stay the same test as in Generate, where an empty password also means an
        // unencrypted key; otherwise the message would misreport the file.
        var encrypted = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(SigningKey.PasswordVariable));
        Console.WriteLine($"private key: {path} ({(encrypted ? "encrypted with " + SigningKey.PasswordVariable : "not encrypted: set " + SigningKey.PasswordVariable + " to encrypt it")})");
        Console.WriteLine($"public key:  {path}{SigningKey.PublicSuffix}");
        return 0;
    }
}
