using System.Net;
using System.Net.Http.Headers;

namespace Corvel.Engine.Networking;

/// <summary>
/// One HTTP(S) request, or one read of a local file ("file://…" or a plain path). The transfer runs off
/// the main thread on the shared client; the main thread polls <see cref="isDone"/> (or yields the
/// operation from <see cref="SendWebRequest"/>) and then reads the outcome. Outcome fields are written
/// by the worker before it publishes completion, so they are stable once <see cref="isDone"/> is true.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Connections the shared client opens to one server at most; further requests queue inside it.</summary>
    public const int ConnectionsPerServer = WebRequestClient.MaxConnectionsPerServer;

    private const int StateNew = 0;
    private const int StateRunning = 1;
    private const int StateDone = 2;

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly byte[]? _uploadBody;
    private readonly CancellationTokenSource _cancellation = new();
    private readonly CancellationTokenSource _silence = new();
    private DownloadHandler _downloadHandler = new DownloadHandlerBuffer();
    private RequestWindow? _window;
    private int _state;
    private volatile bool _aborted;
    private volatile bool _disposed;
    private volatile bool _bodyComplete;
    private long _downloadedBytes;
    private long _progressMark;
    private long _progressMarkAt;
    private volatile bool _trickling;
    private long _expectedBytes = -1;
    private long _uploadedBytes;
    private WebRequestResult _result;
    private long _responseCode;
    private string? _error;
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A request with the given method and no body.</summary>
    public WebRequest(string url, string method)
        : this(url, method, null, null)
    {
    }

    private WebRequest(string url, string method, byte[]? uploadBody, string? contentType)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        this.url = url;
        this.method = method.ToUpperInvariant();
        _uploadBody = uploadBody;
        if (contentType is not null)
        {
            SetRequestHeader("Content-Type", contentType);
        }
    }

    /// <summary>The address.</summary>
    public string url { get; }

    /// <summary>The HTTP method ("GET", "POST" …).</summary>
    public string method { get; }

    /// <summary>Seconds after which the request gives up with a connection error; 0 waits without limit.</summary>
    public int timeout { get; set; }

    /// <summary>
    /// How long an HTTP transfer may go without a byte in either direction before the network stack
    /// gives up on it (a connection error), as a phone's stack does; <see cref="timeout"/> is the
    /// request's own, overall limit on top of it.
    /// </summary>
    public static TimeSpan NetworkIdleLimit { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>This request's idle limit, <see cref="NetworkIdleLimit"/> when it was created.</summary>
    public TimeSpan networkIdleLimit { get; set; } = NetworkIdleLimit;

    /// <summary>
    /// Body bytes that must arrive within the idle limit for the transfer to count as moving: a trickle of a
    /// byte now and then is given up like silence, rather than holding its caller for ever.
    /// </summary>
    public static long NetworkMinimumProgress { get; set; } = 1024;

    /// <summary>This request's minimum progress, <see cref="NetworkMinimumProgress"/> when it was created.</summary>
    public long networkMinimumProgress { get; set; } = NetworkMinimumProgress;

    /// <summary>Receives the body; a memory buffer unless replaced before sending.</summary>
    public DownloadHandler downloadHandler
    {
        get => _downloadHandler;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            ThrowIfSent();
            _downloadHandler = value;
        }
    }

    /// <summary>The window this request transfers within once sent (it waits for a slot first); none by default.</summary>
    public RequestWindow? window
    {
        get => _window;
        set
        {
            ThrowIfSent();
            _window = value;
        }
    }

    /// <summary>True once the request has finished in any way.</summary>
    public bool isDone => Volatile.Read(ref _state) == StateDone;

    /// <summary>The outcome; <see cref="WebRequestResult.InProgress"/> until done.</summary>
    public WebRequestResult result => isDone ? _result : WebRequestResult.InProgress;

    /// <summary>No usable answer arrived: connection or data-processing error.</summary>
    public bool isNetworkError => result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError;

    /// <summary>The server answered with a status of 400 or above.</summary>
    public bool isHttpError => result == WebRequestResult.ProtocolError;

    /// <summary>The HTTP status; 200 for a local file that was read, 0 when there was no answer.</summary>
    public long responseCode => isDone ? _responseCode : 0;

    /// <summary>What went wrong, or null.</summary>
    public string? error => isDone ? _error : null;

    /// <summary>
    /// Fraction of the body received, 0 to 1. It stays 0 while the length of the body is unknown
    /// (no Content-Length) and becomes 1 once the body has arrived whole.
    /// </summary>
    public float downloadProgress
    {
        get
        {
            if (_bodyComplete)
            {
                return 1f;
            }

            var expected = Interlocked.Read(ref _expectedBytes);
            if (expected <= 0)
            {
                return 0f;
            }

            return Math.Min(1f, (float)((double)Interlocked.Read(ref _downloadedBytes) / expected));
        }
    }

    /// <summary>Body bytes received so far.</summary>
    public ulong downloadedBytes => (ulong)Interlocked.Read(ref _downloadedBytes);

    /// <summary>Fraction of the request body sent, 0 to 1; 1 once a request without a body is done.</summary>
    public float uploadProgress
    {
        get
        {
            if (_uploadBody is null || _uploadBody.Length == 0)
            {
                return isDone ? 1f : 0f;
            }

            return (float)((double)Interlocked.Read(ref _uploadedBytes) / _uploadBody.Length);
        }
    }

    /// <summary>A GET request.</summary>
    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A POST of text sent as UTF-8 with the given content type.</summary>
    public static WebRequest Post(string url, string body, string contentType) =>
        Post(url, System.Text.Encoding.UTF8.GetBytes(body ?? ""), contentType);

    /// <summary>A POST of raw bytes with the given content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new WebRequest(url, "POST", body, contentType);
    }

    /// <summary>A POST of web-form fields.</summary>
    public static WebRequest Post(string url, WWWForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, "POST", form.data, form.ContentType);
    }

    /// <summary>Sets a request header (a later value replaces an earlier one); "Content-Type" replaces the body's own.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            throw new ArgumentException($"header '{name}' contains a line break or colon");
        }

        _requestHeaders[name] = value;
    }

    /// <summary>A response header, or null.</summary>
    public string? GetResponseHeader(string name) =>
        isDone && _responseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>All response headers (empty until done).</summary>
    public IReadOnlyDictionary<string, string> GetResponseHeaders() =>
        isDone ? _responseHeaders : new Dictionary<string, string>();

    /// <summary>Starts the transfer off the main thread.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Interlocked.CompareExchange(ref _state, StateRunning, StateNew) != StateNew)
        {
            throw new InvalidOperationException("the request has already been sent");
        }

        if (timeout > 0)
        {
            _cancellation.CancelAfter(TimeSpan.FromSeconds(timeout));
        }

        _ = Task.Run(RunAsync);
        return new WebRequestAsyncOperation(this);
    }

    /// <summary>Stops a running request; it ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (Volatile.Read(ref _state) != StateRunning)
        {
            return;
        }

        _aborted = true;
        try
        {
            _cancellation.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The worker finished and released the token between the check and the cancel.
        }
    }

    /// <summary>Aborts a running request and releases the download handler.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Abort();

        // A running worker releases the handler itself when it finishes.
        if (Volatile.Read(ref _state) != StateRunning)
        {
            _downloadHandler.Dispose();
            _cancellation.Dispose();
        }
    }

    private void ThrowIfSent()
    {
        if (Volatile.Read(ref _state) != StateNew)
        {
            throw new InvalidOperationException("the request has already been sent");
        }
    }

    private async Task RunAsync()
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cancellation.Token, _silence.Token);
        var token = linked.Token;
        var idle = networkIdleLimit;
        var inWindow = false;
        try
        {
            if (_window is { } window)
            {
                await window.EnterAsync(token).ConfigureAwait(false);
                inWindow = true;
            }

            if (LocalFileAddress.TryGetPath(url, out var path))
            {
                await ReadLocalFileAsync(LocalFileGate.Check?.Invoke(path) ?? path, token).ConfigureAwait(false);
            }
            else
            {
                KeepAlive(idle);
                await SendHttpAsync(token, idle).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            var reason = _aborted ? "Request aborted"
                : _cancellation.IsCancellationRequested ? "Request timeout"
                : _trickling ? $"Fewer than {networkMinimumProgress} bytes received in {idle.TotalSeconds:0.#} s"
                : $"No data received for {idle.TotalSeconds:0.#} s";
            Fail(WebRequestResult.ConnectionError, reason);
        }
        catch (Exception exception)
        {
            Fail(WebRequestResult.ConnectionError, exception.Message);
        }
        finally
        {
            if (inWindow)
            {
                _window!.Leave();
            }

            Volatile.Write(ref _state, StateDone);
            _silence.Dispose();
            if (_disposed)
            {
                _downloadHandler.Dispose();
                _cancellation.Dispose();
            }
        }
    }

    /// <summary>Restarts the idle clock: bytes moved.</summary>
    private void KeepAlive(TimeSpan idle)
    {
        if (idle > TimeSpan.Zero && idle != Timeout.InfiniteTimeSpan)
        {
            try
            {
                _silence.CancelAfter(idle);
            }
            catch (ObjectDisposedException)
            {
                // The transfer has ended.
            }
        }
    }

    /// <summary>
    /// Body bytes arrived: the idle clock restarts, and the transfer is given up when fewer than
    /// <see cref="networkMinimumProgress"/> bytes have come in longer than the idle limit.
    /// </summary>
    private void BodyProgress(TimeSpan idle)
    {
        KeepAlive(idle);
        var now = Environment.TickCount64;
        var downloaded = Interlocked.Read(ref _downloadedBytes);
        if (downloaded - _progressMark >= networkMinimumProgress)
        {
            _progressMark = downloaded;
            _progressMarkAt = now;
        }
        else if (idle > TimeSpan.Zero && idle != Timeout.InfiniteTimeSpan && now - _progressMarkAt > idle.TotalMilliseconds)
        {
            _trickling = true;
            try
            {
                _silence.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The transfer has ended.
            }
        }
    }

    private async Task ReadLocalFileAsync(string path, CancellationToken token)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true);
        }
        catch (Exception exception) when (exception is FileNotFoundException or DirectoryNotFoundException)
        {
            Fail(WebRequestResult.ConnectionError, $"Cannot read file '{path}': it does not exist");
            return;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Fail(WebRequestResult.ConnectionError, $"Cannot read file '{path}': {exception.Message}");
            return;
        }

        await using (file.ConfigureAwait(false))
        {
            if (await ReceiveBodyAsync(file, file.Length, token).ConfigureAwait(false))
            {
                _responseCode = 200;
                _result = WebRequestResult.Success;
            }
        }
    }

    private async Task SendHttpAsync(CancellationToken token, TimeSpan idle)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Fail(WebRequestResult.ConnectionError, $"Unsupported address '{url}'");
            return;
        }

        using var message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (_uploadBody is not null)
        {
            message.Content = new UploadContent(_uploadBody, sent =>
            {
                Interlocked.Add(ref _uploadedBytes, sent);
                KeepAlive(idle);
            });
        }

        foreach (var (name, value) in _requestHeaders)
        {
            if (message.Content is not null && name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }

        HttpResponseMessage response;
        try
        {
            response = await WebRequestClient.Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (HttpRequestException exception)
        {
            Fail(WebRequestResult.ConnectionError, DescribeConnectionFailure(exception));
            return;
        }

        using (response)
        {
            _responseCode = (long)response.StatusCode;
            _responseHeaders = CollectHeaders(response);
            if (_responseCode >= 400 && !_downloadHandler.KeepsErrorBodies)
            {
                Fail(WebRequestResult.ProtocolError, DescribeStatus(response));
                return;
            }

            _downloadHandler.FromServer = true;
            _progressMarkAt = Environment.TickCount64;
            var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                if (!await ReceiveBodyAsync(body, response.Content.Headers.ContentLength, token, () => BodyProgress(idle)).ConfigureAwait(false))
                {
                    return;
                }
            }

            if (_responseCode >= 400)
            {
                _result = WebRequestResult.ProtocolError;
                _error = DescribeStatus(response);
            }
            else
            {
                _result = WebRequestResult.Success;
            }
        }
    }

    /// <summary>Reads the whole body into the handler; false (and the failure recorded) when it did not arrive whole.</summary>
    private async Task<bool> ReceiveBodyAsync(Stream body, long? contentLength, CancellationToken token, Action? received = null)
    {
        var handler = _downloadHandler;
        try
        {
            handler.Begin(contentLength);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Fail(WebRequestResult.DataProcessingError, exception.Message);
            return false;
        }

        Interlocked.Exchange(ref _expectedBytes, contentLength ?? -1);
        while (true)
        {
            int count;
            try
            {
                count = await body.ReadAsync(handler.GetReceiveBuffer(), token).ConfigureAwait(false);
            }
            catch (InvalidDataException exception)
            {
                Fail(WebRequestResult.DataProcessingError, exception.Message);
                return false;
            }
            catch (Exception exception) when (exception is IOException or HttpRequestException)
            {
                Fail(WebRequestResult.ConnectionError, "Connection lost while receiving the body: " + exception.Message);
                return false;
            }

            if (count == 0)
            {
                break;
            }

            try
            {
                await handler.CommitAsync(count, token).ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Fail(WebRequestResult.DataProcessingError, StoreFailure(exception));
                return false;
            }

            Interlocked.Add(ref _downloadedBytes, count);
            received?.Invoke();
        }

        try
        {
            handler.Complete();
        }
        catch (Exception exception) when (exception is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Fail(WebRequestResult.DataProcessingError, StoreFailure(exception));
            return false;
        }

        _bodyComplete = true;
        return true;
    }

    /// <summary>Why the handler did not take what arrived: it refused the body (its own words), or the file system failed.</summary>
    private static string StoreFailure(Exception exception) =>
        exception is InvalidDataException ? exception.Message : "Cannot store the body: " + exception.Message;

    private void Fail(WebRequestResult failure, string message)
    {
        _result = failure;
        _error = message;
        try
        {
            _downloadHandler.Discard();
        }
        catch (IOException)
        {
            // The failure itself is what the caller needs to see; a leftover temporary file is harmless.
        }
    }

    private static string DescribeConnectionFailure(HttpRequestException exception) =>
        exception.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host: " + exception.Message,
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection: " + exception.Message,
            _ => "Cannot connect to destination host: " + exception.Message,
        };

    private static string DescribeStatus(HttpResponseMessage response) =>
        $"HTTP/{response.Version.ToString(2)} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;

        void Add(HttpHeaders source)
        {
            foreach (var (name, values) in source)
            {
                headers[name] = string.Join(", ", values);
            }
        }
    }
}
