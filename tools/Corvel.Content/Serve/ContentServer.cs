/*
 * Serves files over loopback sockets: Start binds and launches the accept loop, which gives each
 * connection its own task. That task reads heads one after another through a HeadReader, and
 * AnswerAsync takes each through parsing, path resolution, the fault decision, range resolution
 * and sending. The boolean it returns decides whether the connection is read again. The tasks
 * share the stop token, which ends pending reads, writes and delays, and the connection table,
 * through which Stop closes open sockets. Start must come before Port or BaseUrl is used.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvel.Content.Serve;

/// <summary>
/// A small static-file HTTP/1.1 server on 127.0.0.1 for the content tree: GET and HEAD, Content-Length,
/// single byte ranges, keep-alive, query strings ignored, no folder listings, nothing outside the root.
/// One line per request goes to the log (method, path, status, body bytes sent). An optional
/// <see cref="FaultPlan"/> makes it misbehave on purpose for tests of clients.
/// </summary>
public sealed class ContentServer : IDisposable
{
    /// <summary>
    /// Also the size of each connection's HeadReader buffer: a head that fills it without a blank
    /// line is answered with 431 and the connection closes.
    /// </summary>
    private const int MaxHeadBytes = 16 * 1024;
    private const int ChunkSize = 128 * 1024;
    /// <summary>
    /// Limits the wait for one whole head, not for each read, so a client sending its head in small
    /// pieces does not extend it.
    /// </summary>
    private static readonly TimeSpan KeepAliveIdle = TimeSpan.FromSeconds(30);

    private readonly ContentPathResolver _resolver;
    private readonly int _requestedPort;
    private readonly FaultPlan? _faults;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Used as a set: the socket is the key and the byte value carries nothing. Stop walks it while
    /// connection tasks remove their own entries, hence the concurrent type.
    /// </summary>
    private readonly ConcurrentDictionary<Socket, byte> _connections = new();
    private Socket? _listener;
    private Task? _acceptLoop;

    /// <param name="root">The folder to serve.</param>
    /// <param name="port">The port on 127.0.0.1; 0 picks a free one (see <see cref="Port"/>).</param>
    /// <param name="faults">Deliberate misbehaviour for tests; null answers every request normally.</param>
    /// <param name="log">Receives one line per request; the console when null.</param>
    public ContentServer(string root, int port = 0, FaultPlan? faults = null, Action<string>? log = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        _resolver = new ContentPathResolver(root);
        Root = Path.GetFullPath(root);
        _requestedPort = port;
        _faults = faults;
        _log = log ?? Console.WriteLine;
    }

    /// <summary>The served folder.</summary>
    public string Root { get; }

    /// <summary>The port listened on, once started.</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Binds the port and starts answering; returns this server.</summary>
    public ContentServer Start()
    {
        if (_listener is not null)
        {
            throw new InvalidOperationException("the server is already started");
        }

        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, _requestedPort));
            listener.Listen(512);
        }
        catch
        {
            listener.Dispose();
            throw;
        }

        // Assigned only after Bind and Listen succeed, so a failed Start leaves the field null and
        // can be tried again.
        _listener = listener;
        // Read back from the socket because a requested port of 0 is replaced by a real one during
        // Bind.
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        _acceptLoop = AcceptLoopAsync(listener);
        return this;
    }

    /// <summary>Stops listening and closes every open connection.</summary>
    public void Stop()
    {
        // The cancelled token doubles as the "already stopped" mark, so a second Stop, or Dispose
        // after Stop, does nothing here.
        if (_stop.IsCancellationRequested)
        {
            return;
        }

        // Cancel comes before the disposals so that loops woken by a closed socket already see the
        // stop request and do not go round again.
        _stop.Cancel();
        _listener?.Dispose();
        foreach (var connection in _connections.Keys)
        {
            connection.Dispose();
        }

        // Waits at most five seconds, and for the accept loop only; connection tasks are not
        // awaited.
        _acceptLoop?.Wait(TimeSpan.FromSeconds(5));
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Stop();
        _stop.Dispose();
    }

    private async Task AcceptLoopAsync(Socket listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket connection;
            try
            {
                connection = await listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            // Head and body go out in separate writes; without this, Nagle's algorithm could hold
            // back a small second write until the first is acknowledged.
            connection.NoDelay = true;
            _connections[connection] = 0;
            _ = Task.Run(() => ServeConnectionAsync(connection));
        }
    }

    private async Task ServeConnectionAsync(Socket connection)
    {
        try
        {
            // The stream does not own the socket; the finally block below takes it out of the
            // table and disposes it, whichever way the loop ends.
            using var stream = new NetworkStream(connection, ownsSocket: false);
            // One reader must last for the whole connection, because it keeps bytes already
            // received for the next pipelined request. A new reader per request would lose them.
            var reader = new HeadReader(stream, MaxHeadBytes);
            while (!_stop.IsCancellationRequested)
            {
                // Made anew for each head, so the idle time starts again after every answer.
                // Sending is not bound by it, since the answer uses the stop token alone.
                using var idle = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                idle.CancelAfter(KeepAliveIdle);
                var head = await reader.ReadAsync(idle.Token).ConfigureAwait(false);
                if (head.IsEnd)
                {
                    return;
                }

                var keepAlive = await AnswerAsync(head, connection, stream).ConfigureAwait(false);
                if (!keepAlive)
                {
                    return;
                }
            }
        }
        catch (Exception exception) when (exception is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The peer went away, idled out, or the server is stopping: nothing more to answer.
        }
        finally
        {
            _connections.TryRemove(connection, out _);
            connection.Dispose();
        }
    }

    /// <summary>Answers one request; true when the connection may carry another.</summary>
    private async Task<bool> AnswerAsync(HeadReader.Result head, Socket connection, NetworkStream stream)
    {
        if (head.TooLarge)
        {
            await SendStatusAsync(stream, "?", "-", 431, keepAlive: false).ConfigureAwait(false);
            return false;
        }

        var request = RequestHead.TryParse(head.Bytes.Span);
        if (request is null)
        {
            await SendStatusAsync(stream, "?", "-", 400, keepAlive: false).ConfigureAwait(false);
            return false;
        }

        var logPath = Printable(request.PathPart);
        // Bodies are never read, so a request with one ends the connection; otherwise its body
        // bytes would be parsed as the next request head. A POST with "Content-Length: 5" gets its
        // 405 and then a close.
        var keepAlive = request.WantsKeepAlive && !request.HasBody;
        if (request.Method is not ("GET" or "HEAD"))
        {
            await SendStatusAsync(stream, request.Method, logPath, 405, keepAlive, "Allow: GET, HEAD\r\n").ConfigureAwait(false);
            return keepAlive;
        }

        var isHead = request.Method == "HEAD";
        // ResolvedKind.File has no case and continues below the switch; only then do relativePath
        // and fullPath hold usable values.
        switch (_resolver.Resolve(request.PathPart, out var relativePath, out var fullPath))
        {
            case ResolvedKind.BadRequest:
                await SendStatusAsync(stream, request.Method, logPath, 400, false, bodyless: isHead).ConfigureAwait(false);
                return false;
            case ResolvedKind.Forbidden:
                await SendStatusAsync(stream, request.Method, logPath, 403, keepAlive, bodyless: isHead).ConfigureAwait(false);
                return keepAlive;
            case ResolvedKind.NotFound:
                await SendStatusAsync(stream, request.Method, logPath, 404, keepAlive, bodyless: isHead).ConfigureAwait(false);
                return keepAlive;
        }

        // Asked only once the path has resolved to a file, and each call counts as an attempt for
        // that path, HEAD requests included. Requests answered above with 403, 404 or 405 leave
        // the count unchanged.
        var fault = _faults?.Decide(request.Method, relativePath) ?? FaultKind.None;
        switch (fault)
        {
            case FaultKind.Status500:
                await SendStatusAsync(stream, request.Method, logPath, 500, keepAlive, bodyless: isHead).ConfigureAwait(false);
                return keepAlive;
            case FaultKind.Status404:
                await SendStatusAsync(stream, request.Method, logPath, 404, keepAlive, bodyless: isHead).ConfigureAwait(false);
                return keepAlive;
        }

        FileStream file;
        try
        {
            // The sharing flags let other processes rewrite or delete the file while it is being
            // sent. A buffer size of 1 turns off FileStream's own buffering, as SendBodyAsync
            // already reads in blocks. A file that vanished since it was resolved ends up in the
            // 404 below.
            file = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            await SendStatusAsync(stream, request.Method, logPath, 404, keepAlive, bodyless: isHead).ConfigureAwait(false);
            return keepAlive;
        }

        await using (file.ConfigureAwait(false))
        {
            var fileLength = file.Length;
            // A null range has two meanings, told apart by satisfiable: true means send the whole
            // file, false means answer 416.
            var range = ByteRange.Resolve(request.Headers.GetValueOrDefault("Range"), fileLength, out var satisfiable);
            if (!satisfiable)
            {
                var contentRange = $"Content-Range: bytes */{fileLength}\r\n";
                await SendStatusAsync(stream, request.Method, logPath, 416, keepAlive, contentRange, isHead).ConfigureAwait(false);
                return keepAlive;
            }

            var status = range is null ? 200 : 206;
            var start = range?.Start ?? 0;
            var length = range?.Length ?? fileLength;
            // Any fault that gets this far closes the connection afterwards, Throttle included.
            // Body faults may deliver less than the announced length, and the client could then
            // not tell where a following answer begins.
            keepAlive &= fault == FaultKind.None;
            var headers = new StringBuilder()
                .Append("Content-Type: ").Append(ContentTypes.For(fullPath)).Append("\r\n")
                .Append("Accept-Ranges: bytes\r\n")
                .Append("Last-Modified: ").Append(File.GetLastWriteTimeUtc(fullPath).ToString("R", CultureInfo.InvariantCulture)).Append("\r\n");
            if (range is { } satisfied)
            {
                headers.Append($"Content-Range: bytes {satisfied.Start}-{satisfied.End}/{fileLength}\r\n");
            }

            await WriteHeadAsync(stream, status, length, keepAlive, headers.ToString()).ConfigureAwait(false);
            // HEAD announces the same length as GET but sends no body, so the faults applied in
            // SendBodyAsync do not affect it.
            var sent = isHead ? 0 : await SendBodyAsync(file, start, length, fault, connection, stream).ConfigureAwait(false);
            _log($"{request.Method} {logPath} {status} {sent}{(fault == FaultKind.None ? "" : " fault=" + fault)}");
            return keepAlive;
        }
    }

    private async Task<long> SendBodyAsync(FileStream file, long start, long length, FaultKind fault, Socket connection, NetworkStream stream)
    {
        // These three faults stop halfway, rounded down: a length of 5 sends 2 bytes and a length
        // of 1 sends none, while the head has already announced the full length.
        var limit = fault is FaultKind.ResetMidBody or FaultKind.Stall or FaultKind.Truncate ? length / 2 : length;
        // Counted from the start of the body sent, not of the file. The value -1 matches no block,
        // since sent starts at 0.
        var corruptAt = fault == FaultKind.WrongBytes && length > 0 ? length / 2 : -1;
        // A throttled body goes out in tenths of a second: the default 30720 bytes per second
        // gives slices of 3072. The minimum of 1 keeps rates below 10 from producing an empty
        // buffer.
        var slice = fault == FaultKind.Throttle ? Math.Max(1, _faults!.ThrottleBytesPerSecond / 10) : ChunkSize;
        var buffer = new byte[(int)Math.Min(slice, Math.Max(1, limit))];
        file.Position = start;
        long sent = 0;
        while (sent < limit)
        {
            var count = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit - sent)), _stop.Token).ConfigureAwait(false);
            // The file became shorter after its length was read; without this exit the loop would
            // never end.
            if (count == 0)
            {
                break;
            }

            // True only for the block holding the chosen byte. With a length of 300000 and full
            // reads, corruptAt is 150000 and falls in the second block, at 150000 - 131072 =
            // 18928. XOR with a nonzero value is certain to change the byte.
            if (corruptAt >= sent && corruptAt < sent + count)
            {
                buffer[corruptAt - sent] ^= 0x5A;
            }

            await stream.WriteAsync(buffer.AsMemory(0, count), _stop.Token).ConfigureAwait(false);
            sent += count;
            if (fault == FaultKind.Throttle && sent < limit)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(100), _stop.Token).ConfigureAwait(false);
            }
        }

        switch (fault)
        {
            case FaultKind.ResetMidBody:
                // Lingering for zero seconds makes Close send a TCP reset instead of an orderly
                // end, so the client sees a connection error.
                connection.LingerState = new LingerOption(true, 0);
                connection.Close();
                break;
            case FaultKind.Stall:
                // When the server stops, this delay throws and the request leaves no log line,
                // because logging follows the body.
                await Task.Delay(_faults!.StallDuration, _stop.Token).ConfigureAwait(false);
                connection.Shutdown(SocketShutdown.Both);
                break;
            case FaultKind.Truncate:
                connection.Shutdown(SocketShutdown.Both);
                break;
        }

        return sent;
    }

    /// <summary>
    /// Content-Length counts the text even when bodyless leaves it out, as HEAD requires: a 404
    /// announces 14 bytes for "404 Not Found" and its newline, but logs 0.
    /// </summary>
    private async Task SendStatusAsync(NetworkStream stream, string method, string logPath, int status, bool keepAlive, string extraHeaders = "", bool bodyless = false)
    {
        var body = Encoding.ASCII.GetBytes($"{status} {ReasonOf(status)}\n");
        await WriteHeadAsync(stream, status, body.Length, keepAlive, "Content-Type: text/plain; charset=utf-8\r\n" + extraHeaders).ConfigureAwait(false);
        if (!bodyless)
        {
            await stream.WriteAsync(body, _stop.Token).ConfigureAwait(false);
        }

        _log($"{method} {logPath} {status} {(bodyless ? 0 : body.Length)}");
    }

    /// <summary>
    /// Each line in headers must end with CRLF, because the CRLF appended after it forms the blank
    /// line that ends the head.
    /// </summary>
    private async Task WriteHeadAsync(NetworkStream stream, int status, long contentLength, bool keepAlive, string headers)
    {
        var head = $"HTTP/1.1 {status} {ReasonOf(status)}\r\n" +
                   $"Date: {DateTime.UtcNow.ToString("R", CultureInfo.InvariantCulture)}\r\n" +
                   "Server: corvel-content\r\n" +
                   $"Content-Length: {contentLength}\r\n" +
                   $"Connection: {(keepAlive ? "keep-alive" : "close")}\r\n" +
                   headers + "\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token).ConfigureAwait(false);
    }

    private static string ReasonOf(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        416 => "Range Not Satisfiable",
        431 => "Request Header Fields Too Large",
        500 => "Internal Server Error",
        _ => "Unknown",
    };

    // Request paths reach the console; keep control characters out of it.
    private static string Printable(string text) =>
        string.Create(text.Length, text, (span, source) =>
        {
            // Replaces one character with one, so the length stays equal and every position of the
            // span gets filled.
            for (var index = 0; index < source.Length; index++)
            {
                span[index] = char.IsControl(source[index]) ? '?' : source[index];
            }
        });
}
