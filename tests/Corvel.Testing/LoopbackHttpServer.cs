/*
 * Serves HTTP over plain TCP so that a test controls each byte of the answer. The constructor
 * starts listening and launches the accept loop, which hands every connection to its own
 * ServeAsync task. That task reads one request at a time, passes it to the handler with the raw
 * stream, and repeats on the same connection until the client closes or something throws. Dispose
 * cancels the token shared by these loops and stops the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvel.Testing;

/// <summary>A received request as the loopback server saw it.</summary>
public sealed record LoopbackRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A tiny HTTP/1.1 server on a free loopback port. Each request goes to a handler that writes the raw
/// response itself, so tests can stall, cut or reset an answer exactly where they need to.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; BaseUrl reads the real one after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<LoopbackRequest, Stream, CancellationToken, Task> _handler;
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer(Func<LoopbackRequest, Stream, CancellationToken, Task> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public static async Task WriteResponseAsync(Stream stream, int status, byte[] body, string contentType = "application/octet-stream", string extraHeaders = "", string? reason = null)
    {
        // Each line in extraHeaders must end with its own CRLF, as in "X-A: 1\r\n", because the
        // CRLF after it is the blank line that ends the head.
        var head = $"HTTP/1.1 {status} {reason ?? ReasonOf(status)}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\n{extraHeaders}\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private static string ReasonOf(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancellation by Dispose also arrives here as an exception and ends the loop.
                return;
            }

            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            try
            {
                while (await ReadRequestAsync(stream) is { } request)
                {
                    // A handler can cut the connection by throwing: the catch below swallows it
                    // and the using closes the client.
                    await _handler(request, stream, _stop.Token);
                }
            }
            catch (Exception)
            {
                // The test decides how a connection ends; a broken one simply stops being served.
            }
        }
    }

    private async Task<LoopbackRequest?> ReadRequestAsync(Stream stream)
    {
        var head = new List<byte>();
        // Reading byte by byte stops exactly after the blank line, leaving the body in the stream
        // for the read below.
        var one = new byte[1];
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0)
            {
                return null;
            }

            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        // Without a Content-Length the body is taken as empty; chunked bodies are not decoded.
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        await stream.ReadExactlyAsync(body, _stop.Token);
        return new LoopbackRequest(requestLine[0], requestLine[1], headers, body);
    }
}
