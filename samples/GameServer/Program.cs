/*
 * Reads the options, builds the game server, starts it and the push endpoint, prints their
 * addresses and waits for Ctrl+C. The exit code is 2 for a bad option, 1 when the server cannot be
 * built or a port cannot be opened, and 0 after a normal stop.
 */
using Corvel.GameServer;

// The demo game server on loopback: --port P (TCP), --ws-port P (WebSocket), --no-ipv6,
// --welcome (greet every connection), --accounts FILE (the balances; in memory without it),
// --push-port P (the push endpoint). Runs until Ctrl+C.
var tcpPort = 0;
string? accounts = null;
var webSocketPort = 0;
var pushPort = 0;
var ipv6 = true;
var welcome = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // Each guard has already parsed the value into its own variable, so the shared body only
        // steps over it. A missing or bad value, such as --port 70000, fails the guard and ends in
        // the default case.
        case "--port" when i + 1 < args.Length && TryPort(args[i + 1], out tcpPort):
        case "--ws-port" when i + 1 < args.Length && TryPort(args[i + 1], out webSocketPort):
        case "--push-port" when i + 1 < args.Length && TryPort(args[i + 1], out pushPort):
            i++;
            break;
        case "--accounts" when i + 1 < args.Length:
            accounts = args[++i];
            break;
        case "--no-ipv6":
            ipv6 = false;
            break;
        case "--welcome":
            welcome = true;
            break;
        default:
            Console.Error.WriteLine($"unknown or incomplete option: {args[i]}");
            Console.Error.WriteLine("usage: Corvel.GameServer [--port P] [--ws-port P] [--push-port P] [--no-ipv6] [--welcome] [--accounts FILE]   (ports 0..65535, 0 = any free)");
            return 2;
    }
}

GameServer server;
try
{
    server = new GameServer(new GameServerOptions { TcpPort = tcpPort, WebSocketPort = webSocketPort, IPv6 = ipv6, Welcome = welcome, AccountsFile = accounts });
}
catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

using var running = server;
PushEndpoint push;
try
{
    server.Start();
    push = new PushEndpoint(pushPort).Start();
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"cannot listen: {e.Message}");
    return 1;
}

// The ports come from the server, not the options, since port 0 lets the system choose.
Console.WriteLine($"tcp 127.0.0.1:{server.TcpPort}" + (server.TcpPortV6 != 0 ? $" [::1]:{server.TcpPortV6}" : ""));
Console.WriteLine($"websocket {server.WebSocketUri}" + (server.WebSocketPortV6 != 0 ? $" {server.WebSocketUriV6}" : ""));
Console.WriteLine($"push {push.Uri}");
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    // Without this the runtime would end the process at once and the disposal after the wait would
    // not run.
    e.Cancel = true;
    // A second Ctrl+C finds the task completed; SetResult would throw there.
    stop.TrySetResult();
};
await stop.Task;
push.Dispose();
return 0;

static bool TryPort(string text, out int port) => int.TryParse(text, out port) && port is >= 0 and <= 65535;
