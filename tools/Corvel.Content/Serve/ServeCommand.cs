/*
 * Parses option pairs, starts a ContentServer on the chosen folder and port, then blocks the
 * calling thread until a stop signal arrives. Both signal handlers only set one shared event; Run
 * wakes on it, returns 0, and its using declarations dispose the server. Bad arguments, a missing
 * folder and a refused port all leave through Fail with 2.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Corvel.Content.Serve;

/// <summary>"serve --root DIR [--port P]": serves a content tree until Ctrl+C or SIGTERM.</summary>
internal static class ServeCommand
{
    /// <summary>The port used when none is given.</summary>
    public const int DefaultPort = 8080;

    public const string Usage = "serve --root DIR [--port P]   serve DIR over HTTP on 127.0.0.1 (default port 8080)";

    public static int Run(IReadOnlyList<string> arguments)
    {
        if (ToolHelp.Asked(arguments))
        {
            return ToolHelp.Print(Usage);
        }

        string? root = null;
        var port = DefaultPort;
        for (var index = 0; index < arguments.Count; index++)
        {
            var name = arguments[index];
            // Options come in name and value pairs, so a trailing name is rejected here before it
            // is even recognised. When an option is repeated, the last value wins.
            if (index + 1 >= arguments.Count)
            {
                return Fail($"option '{name}' needs a value");
            }

            var value = arguments[++index];
            switch (name)
            {
                case "--root":
                    root = value;
                    break;
                // NumberStyles.None admits digits only, so "-1" and " 80" fail to parse. "70000"
                // parses but exceeds 65535, and falls to the next case for its error.
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) && parsed <= 65535:
                    port = parsed;
                    break;
                case "--port":
                    return Fail($"'{value}' is not a port number");
                default:
                    return Fail($"unknown option '{name}'");
            }
        }

        if (root is null)
        {
            return Fail("--root is required");
        }

        if (!Directory.Exists(root))
        {
            return Fail($"the folder '{Path.GetFullPath(root)}' does not exist");
        }

        using var server = new ContentServer(root, port);
        try
        {
            server.Start();
        }
        catch (System.Net.Sockets.SocketException exception)
        {
            return Fail($"cannot listen on 127.0.0.1:{port}: {exception.Message}");
        }

        using var stopped = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, args) =>
        {
            // Without this the runtime would end the process once the handler returns, skipping
            // the "stopped" line and the disposals.
            args.Cancel = true;
            stopped.Set();
        };
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            // Cancels the default SIGTERM termination, so that Run can unwind as it does for
            // Ctrl+C.
            context.Cancel = true;
            stopped.Set();
        });

        Console.WriteLine($"serving {server.Root} at {server.BaseUrl}/ (Ctrl+C stops)");
        stopped.Wait();
        Console.WriteLine("stopped");
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("serve: " + message);
        Console.Error.WriteLine("usage: " + Usage);
        return 2;
    }
}
