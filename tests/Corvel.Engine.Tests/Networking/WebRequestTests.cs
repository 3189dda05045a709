/*
 * Exercises WebRequest end to end over real sockets and local files: bodies, headers, forms,
 * progress, error classes, aborts and storing to a file. A test sets up a LoopbackHttpServer with
 * a handler that plays the server's part, sends a request, blocks in WaitDone or WaitUntil, and
 * then reads the request's state. Where an intermediate state matters, the handler holds the body
 * open until the test releases it or the request is aborted. Failures fall into two classes: a
 * status such as 404 is a ProtocolError, while missing, broken or overdue transfers are a
 * ConnectionError.
 */
using System.Net.Sockets;
using System.Text;
using Corvel.Engine.Networking;

namespace Corvel.Engine.Tests.Networking;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Upper bound for a single wait. The time limits under test are one second or less, so
    /// reaching this bound means a hang and not a slow answer.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);
    private readonly string _folder = Directory.CreateTempSubdirectory("corvel-webrequest-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Polls isDone from the test thread and turns a hang into a failed assertion. Also used by
    /// BoundedBodyTests, hence internal.
    /// </summary>
    internal static void WaitDone(WebRequestAsyncOperation operation)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!operation.isDone && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(2);
        }

        Assert.True(operation.isDone, "the request did not finish in time");
    }

    /// <summary>
    /// Evaluates the condition once more after the loop, so it has to stay true once reached. The
    /// callers wait for byte counts that stand still because the server is holding the rest.
    /// </summary>
    private static void WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(2);
        }

        Assert.True(condition(), "the condition was not reached in time");
    }

    /// <summary>
    /// Gives the same answer to every request, whatever its path or method.
    /// </summary>
    private static LoopbackHttpServer Serving(int status, byte[] body, string contentType = "application/octet-stream") =>
        new((_, stream, _) => LoopbackHttpServer.WriteResponseAsync(stream, status, body, contentType));

    [Fact]
    public void Get_returns_body_as_bytes_and_text_without_byte_order_mark()
    {
        // Three bytes of byte order mark followed by 11 bytes of text, as á takes two bytes in
        // UTF-8. The data property must return all 14, while the text property drops the mark.
        var body = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("olá, 1.0.7")).ToArray();
        using var server = Serving(200, body, "text/plain; charset=utf-8");
        using var request = WebRequest.Get(server.BaseUrl + "/version.txt?time=1");

        var operation = request.SendWebRequest();
        WaitDone(operation);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.False(request.isNetworkError);
        Assert.False(request.isHttpError);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(body, request.downloadHandler.data);
        Assert.Equal("olá, 1.0.7", request.downloadHandler.text);
        Assert.True(request.downloadHandler.isDone);
        Assert.Equal((ulong)body.Length, request.downloadedBytes);
        Assert.Equal(1f, request.downloadProgress);
        Assert.Equal(1f, operation.progress);
        // Asked for in lower case on purpose: HTTP header names do not depend on case.
        Assert.Equal("text/plain; charset=utf-8", request.GetResponseHeader("content-type"));

        // A finished request that is disposed but still referenced holds no body.
        var kept = request.downloadHandler.data;
        request.Dispose();
        Assert.Empty(request.downloadHandler.data);
        // Disposing may let go of the array but must not clear it, as a caller can still be
        // holding it.
        Assert.Equal(body, kept);
    }

    [Fact]
    public void Large_body_arrives_intact()
    {
        var body = new byte[3_000_000];
        // The fixed seed keeps a failure repeatable, and random content exposes blocks that were
        // lost, repeated or swapped, which a body of zeros would hide.
        new System.Random(7).NextBytes(body);
        using var server = Serving(200, body);
        using var request = WebRequest.Get(server.BaseUrl + "/big.bundle");

        WaitDone(request.SendWebRequest());

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(body, request.downloadHandler.data);
    }

    /// <summary>
    /// Each row holds a name for failure messages, a factory, the expected content type and the
    /// expected echo as text. Factories are needed because the server's address is only known
    /// inside the test. The byte 250 is not valid UTF-8 on its own, so it is echoed as U+FFFD. In
    /// the form, a space becomes +, &amp; becomes %26 and é becomes its two bytes, %C3%A9.
    /// </summary>
    public static TheoryData<string, Func<string, WebRequest>, string, string> Posts => new()
    {
        { "raw bytes", url => WebRequest.Post(url, new byte[] { 1, 2, 3, 250 }, "application/octet-stream"), "application/octet-stream", "\u0001\u0002\u0003\ufffd" },
        { "json text", url => WebRequest.Post(url, "{\"a\":\"é\"}", "application/json"), "application/json", "{\"a\":\"é\"}" },
        { "url-encoded form", url => WebRequest.Post(url, Form(("name", "a b&c"), ("n", "é"))), "application/x-www-form-urlencoded", "name=a+b%26c&n=%C3%A9" },
    };

    /// <summary>
    /// Adds the fields in argument order, on which the expected encoded string depends.
    /// </summary>
    private static WWWForm Form(params (string Name, string Value)[] fields)
    {
        var form = new WWWForm();
        foreach (var (name, value) in fields)
        {
            form.AddField(name, value);
        }

        return form;
    }

    [Theory]
    [MemberData(nameof(Posts))]
    public void Post_sends_body_and_content_type(string kind, Func<string, WebRequest> create, string contentType, string echoed)
    {
        LoopbackRequest? seen = null;
        using var server = new LoopbackHttpServer((received, stream, _) =>
        {
            // Stored before the answer is written, so it is set by the time the client sees the
            // request succeed.
            seen = received;
            return LoopbackHttpServer.WriteResponseAsync(stream, 200, received.Body);
        });
        using var request = create(server.BaseUrl + "/post");

        WaitDone(request.SendWebRequest());

        Assert.True(request.result == WebRequestResult.Success, kind);
        Assert.Equal("POST", seen!.Method);
        Assert.Equal(contentType, seen.Headers["Content-Type"]);
        Assert.Equal(echoed, request.downloadHandler.text);
        Assert.Equal(1f, request.uploadProgress);
    }

    [Fact]
    public void Multipart_form_carries_fields_and_files_and_a_set_content_type_overrides_it()
    {
        LoopbackRequest? seen = null;
        using var server = new LoopbackHttpServer((received, stream, _) =>
        {
            seen = received;
            return LoopbackHttpServer.WriteResponseAsync(stream, 200, received.Body);
        });
        // One form serves both requests below, so posting it must not use it up.
        var form = new WWWForm();
        form.AddField("user", "ana");
        form.AddBinaryData("shot", [0, 1, 2], "shot.png", "image/png");

        using (var request = WebRequest.Post(server.BaseUrl + "/upload", form))
        {
            WaitDone(request.SendWebRequest());
            // Latin-1 maps each byte to exactly one character, so the file's bytes 0, 1 and 2 can
            // be compared inside a string.
            var body = Encoding.Latin1.GetString(seen!.Body);
            Assert.StartsWith("multipart/form-data; boundary=", seen.Headers["Content-Type"]);
            // The boundary is read back from the header, because the body must be divided by the
            // very string announced there.
            var boundary = seen.Headers["Content-Type"]["multipart/form-data; boundary=".Length..];
            Assert.Contains($"--{boundary}\r\nContent-Disposition: form-data; name=\"user\"", body);
            Assert.Contains("\r\n\r\nana\r\n", body);
            Assert.Contains("name=\"shot\"; filename=\"shot.png\"\r\nContent-Type: image/png\r\n\r\n\u0000\u0001\u0002\r\n", body);
            // The closing delimiter differs from the ones between parts by its two trailing
            // dashes; without it a receiver cannot tell that the form is complete.
            Assert.EndsWith($"--{boundary}--\r\n", body);
        }

        using (var request = WebRequest.Post(server.BaseUrl + "/upload", form))
        {
            // Set after Post has chosen the multipart type, so this shows that an explicit header
            // wins over the form's own.
            request.SetRequestHeader("Content-Type", "application/json");
            WaitDone(request.SendWebRequest());
            Assert.Equal("application/json", seen!.Headers["Content-Type"]);
        }
    }

    [Fact]
    public void Request_headers_reach_the_server_and_cannot_be_changed_after_sending()
    {
        LoopbackRequest? seen = null;
        using var server = new LoopbackHttpServer((received, stream, _) =>
        {
            seen = received;
            return LoopbackHttpServer.WriteResponseAsync(stream, 200, [], extraHeaders: "X-Reply: yes\r\n");
        });
        using var request = WebRequest.Get(server.BaseUrl + "/h");
        request.SetRequestHeader("X-Token", "abc");
        // A line break inside a value would start a second header line. The value is refused when
        // it is set, and the assertion further down confirms that no part of it was sent.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-Evil", "a\r\nHost: other"));

        WaitDone(request.SendWebRequest());

        Assert.Equal("abc", seen!.Headers["X-Token"]);
        Assert.False(seen.Headers.ContainsKey("X-Evil"));
        Assert.Equal("yes", request.GetResponseHeader("X-Reply"));
        // Once sent, the request is frozen: a late header could no longer reach the server, so it
        // throws instead of being ignored, and a second send throws as well.
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
    }

    [Fact]
    public void Http_error_status_is_a_protocol_error_with_its_code_and_body()
    {
        using var server = Serving(404, "no such file"u8.ToArray(), "text/plain");
        using var request = WebRequest.Get(server.BaseUrl + "/missing");

        WaitDone(request.SendWebRequest());

        // The exchange itself worked, so this is an HTTP error and not a network error, and the
        // body of the error page stays readable.
        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.True(request.isHttpError);
        Assert.False(request.isNetworkError);
        Assert.Equal(404, request.responseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        Assert.Equal("no such file", request.downloadHandler.text);
    }

    [Fact]
    public void Refused_connection_is_a_connection_error()
    {
        // Port 0 makes the system pick a free port. Stopping the listener leaves a port number on
        // which nothing accepts connections.
        var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var request = WebRequest.Get($"http://127.0.0.1:{port}/x");

        WaitDone(request.SendWebRequest());

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.True(request.isNetworkError);
        // No response was received, so there is no status code and the property reads 0.
        Assert.Equal(0, request.responseCode);
        Assert.StartsWith("Cannot connect to destination host", request.error);
    }

    [Fact]
    public void Stalling_server_times_out()
    {
        // Accepts the request but never answers; the delay ends only through the stop token.
        using var server = new LoopbackHttpServer((_, _, stop) => Task.Delay(Timeout.Infinite, stop));
        using var request = WebRequest.Get(server.BaseUrl + "/stall");
        // Has to end the request well before WaitDone's own deadline, otherwise the wait fails
        // first.
        request.timeout = 1;

        WaitDone(request.SendWebRequest());

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
    }

    [Fact]
    public void A_server_that_goes_silent_is_given_up_by_the_network_stack_even_without_a_time_out()
    {
        // Half of the 2000 bytes announced below, so the client goes on expecting more when the
        // server falls silent.
        var half = new byte[1000];
        using var server = new LoopbackHttpServer(async (_, stream, stop) =>
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2000\r\n\r\n"), stop);
            await stream.WriteAsync(half, stop);
            await stream.FlushAsync(stop);
            await Task.Delay(Timeout.Infinite, stop);
        });
        // Stays silent from the start, without even a status line, to cover the wait for the
        // headers as well as the wait within a body.
        using var silent = new LoopbackHttpServer((_, _, stop) => Task.Delay(Timeout.Infinite, stop));
        using var midBody = WebRequest.Get(server.BaseUrl + "/half");
        using var noAnswer = WebRequest.Get(silent.BaseUrl + "/nothing");
        // Only the idle limit is shortened; timeout is left unset on both, so it is the idle limit
        // that has to end them.
        midBody.networkIdleLimit = noAnswer.networkIdleLimit = TimeSpan.FromMilliseconds(500);

        // Both are sent before either is waited for, so the two idle periods run side by side.
        var first = midBody.SendWebRequest();
        var second = noAnswer.SendWebRequest();
        WaitDone(first);
        WaitDone(second);

        foreach (var request in new[] { midBody, noAnswer })
        {
            Assert.Equal(WebRequestResult.ConnectionError, request.result);
            Assert.Equal("No data received for 0.5 s", request.error);
        }

        // Bytes that arrived before the silence remain counted after the failure.
        Assert.Equal(1000UL, midBody.downloadedBytes);
    }

    [Fact]
    public void Progress_counts_bytes_while_the_body_arrives_and_abort_ends_it()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async (_, stream, stop) =>
        {
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n"u8.ToArray(), stop);
            await stream.WriteAsync(new byte[250], stop);
            await stream.FlushAsync(stop);
            // Keeps the connection open after a quarter of the body, so the request can neither
            // complete nor see a closed connection until the abort.
            await release.Task.WaitAsync(stop);
        });
        using var request = WebRequest.Get(server.BaseUrl + "/slow");

        var operation = request.SendWebRequest();
        // Progress is read only once the count has settled: 250 of 1000 is 0.25, which a float
        // holds exactly.
        WaitUntil(() => request.downloadedBytes == 250);

        Assert.False(operation.isDone);
        Assert.Equal(WebRequestResult.InProgress, request.result);
        Assert.Equal(0.25f, request.downloadProgress);
        Assert.False(request.downloadHandler.isDone);

        request.Abort();
        WaitDone(operation);
        // Comes after the request has ended, so it cannot be what ended it; it merely lets the
        // server's handler return.
        release.SetResult();

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request aborted", request.error);
        // An aborted download must not report itself as complete.
        Assert.True(request.downloadProgress < 1f);
    }

    [Fact]
    public void Progress_stays_zero_for_a_body_of_unknown_length()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async (_, stream, stop) =>
        {
            // The chunk size is hexadecimal: 64 stands for the 100 bytes that follow.
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n64\r\n"u8.ToArray(), stop);
            await stream.WriteAsync(new byte[100], stop);
            await stream.WriteAsync("\r\n"u8.ToArray(), stop);
            await stream.FlushAsync(stop);
            await release.Task.WaitAsync(stop);
            // The closing chunk is held back until the release, so the state with 100 bytes
            // received and no known end can be observed.
            await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), stop);
        });
        using var request = WebRequest.Get(server.BaseUrl + "/chunked");

        var operation = request.SendWebRequest();
        WaitUntil(() => request.downloadedBytes == 100);
        // Without a total there is nothing to divide by, so progress stays 0 although bytes have
        // arrived, and jumps to 1 on success.
        Assert.Equal(0f, request.downloadProgress);

        release.SetResult();
        WaitDone(operation);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(100, request.downloadHandler.data.Length);
        Assert.Equal(1f, request.downloadProgress);
    }

    [Fact]
    public void Body_cut_short_is_a_connection_error()
    {
        using var server = new LoopbackHttpServer(async (_, stream, _) =>
        {
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n"u8.ToArray());
            await stream.WriteAsync(new byte[400]);
            // Closes after 400 of the 1000 announced bytes. The headers said 200, so only the
            // comparison with the announced length shows that the body is incomplete.
            stream.Close();
        });
        using var request = WebRequest.Get(server.BaseUrl + "/cut");

        WaitDone(request.SendWebRequest());

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Connection lost while receiving the body", request.error);
    }

    [Fact]
    public void Local_files_are_read_by_file_address_and_by_plain_path()
    {
        // The space in the folder name is escaped as %20 in the file address but stands as it is
        // in the plain path, and both must find the same file.
        var path = Path.Combine(_folder, "package folder", "versions.csv");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written with a byte order mark, which text has to drop for local files as it does for
        // server answers.
        File.WriteAllText(path, "1.0.7\n", new UTF8Encoding(true));

        foreach (var address in new[] { new Uri(path).AbsoluteUri, path })
        {
            using var request = WebRequest.Get(address);
            WaitDone(request.SendWebRequest());
            Assert.Equal(WebRequestResult.Success, request.result);
            Assert.Equal("1.0.7\n", request.downloadHandler.text);
            Assert.Equal(1f, request.downloadProgress);
        }
    }

    [Fact]
    public void Missing_local_file_is_a_connection_error_naming_the_file()
    {
        var path = Path.Combine(_folder, "nothing.csv");
        using var request = WebRequest.Get(new Uri(path).AbsoluteUri);

        WaitDone(request.SendWebRequest());

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        // The message shows the plain path, not the file address that was asked for.
        Assert.Equal($"Cannot read file '{path}': it does not exist", request.error);
    }

    [Fact]
    public void File_handler_stores_a_whole_body_and_leaves_nothing_after_a_failure()
    {
        var body = new byte[500_000];
        new System.Random(3).NextBytes(body);
        // Captured by the server's handler, which reads it on each request; it is switched only
        // after the first request has finished.
        var cut = false;
        using var server = new LoopbackHttpServer(async (_, stream, _) =>
        {
            if (!cut)
            {
                await LoopbackHttpServer.WriteResponseAsync(stream, 200, body);
                return;
            }

            // Announces all 500,000 bytes, sends 1000 and closes, so the second download fails
            // midway with data already received.
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\n\r\n"));
            await stream.WriteAsync(body.AsMemory(0, 1000));
            stream.Close();
        });
        // The app folder is not created by the test, so the handler has to create it.
        var target = Path.Combine(_folder, "app", "corvel.apk");

        using (var request = new WebRequest(server.BaseUrl + "/app.apk", "GET") { downloadHandler = new DownloadHandlerFile(target) })
        {
            WaitDone(request.SendWebRequest());
            Assert.Equal(WebRequestResult.Success, request.result);
            Assert.Equal(body, File.ReadAllBytes(target));
            // The body went to disk and is not kept in memory, so asking for it throws rather than
            // returning an empty array.
            Assert.Throws<NotSupportedException>(() => request.downloadHandler.data);
        }

        cut = true;
        var other = Path.Combine(_folder, "app", "other.apk");
        using (var request = new WebRequest(server.BaseUrl + "/app.apk", "GET") { downloadHandler = new DownloadHandlerFile(other) })
        {
            WaitDone(request.SendWebRequest());
            Assert.Equal(WebRequestResult.ConnectionError, request.result);
        }

        // Lists the whole folder, so a partial file under a temporary name would fail the test
        // just as other.apk would.
        Assert.Equal(["corvel.apk"], Directory.GetFiles(Path.Combine(_folder, "app")).Select(Path.GetFileName));
    }

    [Fact]
    public void File_handler_leaves_the_target_untouched_on_an_http_error()
    {
        using var server = Serving(404, "error page"u8.ToArray(), "text/html");
        var target = Path.Combine(_folder, "corvel.apk");
        // Existing content shows that the 404 page neither replaces nor empties the target.
        File.WriteAllText(target, "previous package");
        using var request = new WebRequest(server.BaseUrl + "/app.apk", "GET") { downloadHandler = new DownloadHandlerFile(target) };

        WaitDone(request.SendWebRequest());

        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(404, request.responseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        Assert.Equal("previous package", File.ReadAllText(target));
        // The error body must not stay behind under another name either.
        Assert.Equal([target], Directory.GetFiles(_folder));
    }

    [Fact]
    public void Completion_is_announced_through_the_operation()
    {
        using var server = Serving(200, "ok"u8.ToArray());
        using var request = WebRequest.Get(server.BaseUrl + "/ok");
        var operation = request.SendWebRequest();
        WebRequest? announced = null;
        // Subscribed after sending, so the assertion holds only if a request that has already
        // finished still notifies a late subscriber, and if the callback has run by the time
        // WaitDone returns.
        operation.completed += done => announced = ((WebRequestAsyncOperation)done).webRequest;

        WaitDone(operation);

        Assert.Same(request, announced);
    }
}
