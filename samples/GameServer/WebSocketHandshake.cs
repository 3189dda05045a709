/*
 * Answers a client's upgrade request on a raw stream. AcceptAsync reads the request up to its
 * blank line, checks method and headers, and writes either 101 with the computed accept key or
 * 400. After true, the next byte on the stream is the first of the WebSocket traffic.
 */
using System.Security.Cryptography;
using System.Text;

namespace Corvel.GameServer;

/// <summary>The server side of the WebSocket opening handshake (an HTTP/1.1 upgrade request).</summary>
internal static class WebSocketHandshake
{
    /// <summary>
    /// Fixed by the WebSocket protocol: clients compute with the same text, so any change makes
    /// them reject the answer.
    /// </summary>
    private const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";
    private const int MaxRequestBytes = 8 * 1024;

    /// <summary>Reads the request and answers it; false (after a 400 answer) when it is no WebSocket upgrade.</summary>
    public static async Task<bool> AcceptAsync(Stream stream, CancellationToken cancel)
    {
        var request = await ReadRequestAsync(stream, cancel);
        var key = request == null ? null : HeaderValue(request, "Sec-WebSocket-Key");
        var upgrade = request == null ? null : HeaderValue(request, "Upgrade");
        // A null request means the stream ended early or 8,192 bytes came without a blank line; it
        // gets the 400 too.
        if (request == null || !request.StartsWith("GET ", StringComparison.Ordinal) || key == null
            || !string.Equals(upgrade, "websocket", StringComparison.OrdinalIgnoreCase))
        {
            await WriteAsync(stream, "HTTP/1.1 400 Bad Request\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", cancel);
            return false;
        }

        // The client repeats this sum over the key it sent and compares, which proves that the
        // server understood the upgrade.
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid)));
        await WriteAsync(stream, "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n"
            + "Sec-WebSocket-Accept: " + accept + "\r\n\r\n", cancel);
        return true;
    }

    private static async Task<string?> ReadRequestAsync(Stream stream, CancellationToken cancel)
    {
        // Byte by byte: nothing after the blank line may be consumed, it belongs to the WebSocket.
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < MaxRequestBytes)
        {
            if (await stream.ReadAsync(one, cancel) == 0)
            {
                return null;
            }

            bytes.Add(one[0]);
            // The count is tested first because indexing four back in a shorter list would throw.
            if (bytes.Count >= 4 && bytes[^1] == '\n' && bytes[^2] == '\r' && bytes[^3] == '\n' && bytes[^4] == '\r')
            {
                return Encoding.ASCII.GetString(bytes.ToArray());
            }
        }

        return null;
    }

    private static string? HeaderValue(string request, string name)
    {
        foreach (var line in request.Split("\r\n"))
        {
            var colon = line.IndexOf(':');
            // Only the first colon splits the line, so a value may hold more of them. Names match
            // in any case, and the first matching header wins.
            if (colon > 0 && line.AsSpan(0, colon).Trim().Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                return line[(colon + 1)..].Trim();
            }
        }

        return null;
    }

    private static Task WriteAsync(Stream stream, string text, CancellationToken cancel) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes(text), cancel).AsTask();
}
