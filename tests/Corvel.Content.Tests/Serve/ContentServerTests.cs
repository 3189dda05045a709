/*
 * Runs a ContentServer on a small temporary tree and checks what it answers to ordinary, partial,
 * malformed and escaping requests. The constructor lays out the files and links and starts the
 * server, and each test sends requests to it on its own port. HttpClient serves the well-formed
 * cases, while RawHttp takes the request line as text, for targets that HttpClient would normalise
 * or could not send. The served root is a subfolder of the temporary folder, so a secret file can
 * lie just outside it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Corvel.Content.Serve;

namespace Corvel.Content.Tests.Serve;

public sealed class ContentServerTests : IDisposable
{
    private const string Secret = "outside the root";
    private readonly string _parent = Directory.CreateTempSubdirectory("corvel-serve-").FullName;
    private readonly string _root;
    /// <summary>
    /// A concurrent queue, because the server can add lines while a test reads them.
    /// </summary>
    private readonly ConcurrentQueue<string> _log = new();
    /// <summary>
    /// Byte i holds i * 7 modulo 256, so byte 36 is 252 and byte 37 is 3. Neighbours differ, and a
    /// range that starts a byte early or late fails the comparison.
    /// </summary>
    private readonly byte[] _bundle = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();
    private readonly ContentServer _server;
    private readonly HttpClient _client = new();

    public ContentServerTests()
    {
        _root = Path.Combine(_parent, "server");
        Directory.CreateDirectory(Path.Combine(_root, "version", "StandaloneLinux64", "1.0.0", "lobby"));
        File.WriteAllText(Path.Combine(_parent, "secret.txt"), Secret);
        File.WriteAllText(Path.Combine(_root, "version", "StandaloneLinux64", "version.txt"), "[{\"channel\":1,\"version\":\"1.0.0\"}]");
        File.WriteAllBytes(Path.Combine(_root, "version", "StandaloneLinux64", "1.0.0", "lobby", "ui_main"), _bundle);
        File.WriteAllText(Path.Combine(_root, "version", "StandaloneLinux64", "1.0.0", "versions.csv"), "1.0.0\n");
        // Two links lead out of the root, one to a folder and one to a file, and must be refused;
        // the third stays inside and must work.
        File.CreateSymbolicLink(Path.Combine(_root, "escape"), _parent);
        File.CreateSymbolicLink(Path.Combine(_root, "secret-link.txt"), Path.Combine(_parent, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(_root, "latest"), Path.Combine(_root, "version", "StandaloneLinux64", "1.0.0"));
        _server = new ContentServer(_root, log: _log.Enqueue).Start();
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        // Deleted last, once the server no longer uses the files. A recursive delete removes the
        // links themselves and does not follow them, so the link back to this folder causes no
        // loop.
        Directory.Delete(_parent, recursive: true);
    }

    private string Url(string path) => _server.BaseUrl + path;

    [Fact]
    public async Task Get_sends_the_file_with_length_type_and_one_log_line()
    {
        using var response = await _client.GetAsync(Url("/version/StandaloneLinux64/1.0.0/lobby/ui_main"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_bundle.Length, response.Content.Headers.ContentLength);
        Assert.Equal("application/octet-stream", response.Content.Headers.ContentType!.MediaType);
        Assert.Equal(_bundle, await response.Content.ReadAsByteArrayAsync());
        Assert.Contains($"GET /version/StandaloneLinux64/1.0.0/lobby/ui_main 200 {_bundle.Length}", _log);
    }

    [Theory]
    [InlineData("/version/StandaloneLinux64/version.txt?time=1766448000")]
    [InlineData("/version/StandaloneLinux64/version.txt?time = 1766448000")]
    [InlineData("/version/StandaloneLinux64/version.txt#top")]
    public void Query_string_and_fragment_are_ignored(string target)
    {
        using var raw = new RawHttp(_server.Port);

        // The target goes out unchanged. With spaces around the equals sign the request line
        // splits into five parts instead of three, and the server must still find the path.
        var answer = raw.Send($"GET {target} HTTP/1.1");

        Assert.Equal(200, answer.Status);
        Assert.Equal("text/plain; charset=utf-8", answer.Headers["Content-Type"]);
        Assert.Equal("[{\"channel\":1,\"version\":\"1.0.0\"}]", Encoding.UTF8.GetString(answer.Body));
    }

    [Theory]
    [InlineData("bytes=0-9", 0, 10)]
    [InlineData("bytes=99990-", 99990, 10)]
    [InlineData("bytes=-25", 99975, 25)]
    [InlineData("bytes=50000-999999", 50000, 50000)]
    public async Task Single_range_is_answered_with_206_and_its_content_range(string range, int start, int length)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url("/version/StandaloneLinux64/1.0.0/lobby/ui_main"));
        // Added without validation so that the header text reaches the server exactly as the case
        // spells it.
        request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await _client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // Both ends are inclusive. For "bytes=-25" the start is 100000 - 25 = 99975 and the end
        // 99999; for "bytes=50000-999999" the end is cut to 99999, which leaves 50000 bytes.
        Assert.Equal(new ContentRangeHeaderValue(start, start + length - 1, _bundle.Length), response.Content.Headers.ContentRange);
        Assert.Equal(_bundle.AsSpan(start, length).ToArray(), await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("bytes=100000-", HttpStatusCode.RequestedRangeNotSatisfiable)]
    [InlineData("bytes=-0", HttpStatusCode.RequestedRangeNotSatisfiable)]
    [InlineData("bytes=0-1,5-6", HttpStatusCode.OK)]
    [InlineData("bytes=9-2", HttpStatusCode.OK)]
    [InlineData("items=0-1", HttpStatusCode.OK)]
    public async Task Unsatisfiable_ranges_get_416_and_unusable_ones_the_whole_file(string range, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url("/version/StandaloneLinux64/1.0.0/lobby/ui_main"));
        // The typed Range header would reject a reversed range such as 9-2, so the raw text is
        // added instead.
        request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await _client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        // Offset 100000 is one past the last byte and "-0" asks for no bytes, so both get 416.
        // Several ranges, a reversed range and an unknown unit are ignored, and the whole file is
        // sent.
        if (expected == HttpStatusCode.OK)
        {
            Assert.Equal(_bundle.Length, (await response.Content.ReadAsByteArrayAsync()).Length);
        }
        else
        {
            Assert.Equal($"bytes */{_bundle.Length}", response.Content.Headers.GetValues("Content-Range").Single());
        }
    }

    [Fact]
    public void Head_announces_the_length_without_a_body_and_keeps_the_connection()
    {
        using var raw = new RawHttp(_server.Port);

        // The answer announces 100000 bytes but sends none, so the reader must be told not to wait
        // for them.
        var head = raw.Send("HEAD /version/StandaloneLinux64/1.0.0/lobby/ui_main HTTP/1.1", expectBody: false);
        // Uses the same connection: stray body bytes after the HEAD answer would be read as the
        // start of this one.
        var next = raw.Send("GET /version/StandaloneLinux64/1.0.0/versions.csv HTTP/1.1");

        Assert.Equal(200, head.Status);
        Assert.Equal(_bundle.Length.ToString(), head.Headers["Content-Length"]);
        Assert.Equal("bytes", head.Headers["Accept-Ranges"]);
        Assert.Equal(200, next.Status);
        Assert.Equal("1.0.0\n", Encoding.UTF8.GetString(next.Body));
        Assert.Equal("text/csv; charset=utf-8", next.Headers["Content-Type"]);
    }

    [Theory]
    [InlineData("/")]
    [InlineData("/version")]
    [InlineData("/version/StandaloneLinux64/")]
    [InlineData("/latest")]
    [InlineData("/version/StandaloneLinux64/9.9.9/versions.csv")]
    public void Folders_are_not_listed_and_missing_files_are_404(string target)
    {
        using var raw = new RawHttp(_server.Port);

        // A folder gets the same 404 as a missing file, with or without a trailing slash and also
        // when reached through a link.
        Assert.Equal(404, raw.Send($"GET {target} HTTP/1.1").Status);
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/version/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/version/%2E%2E/%2e%2e/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/..\\secret.txt")]
    [InlineData("/secret.txt%00.png")]
    [InlineData("/escape/secret.txt")]
    [InlineData("/secret-link.txt")]
    [InlineData("http://127.0.0.1/../secret.txt")]
    [InlineData("/%zz/secret.txt")]
    public void Paths_leaving_the_root_are_refused(string target)
    {
        using var raw = new RawHttp(_server.Port);

        var answer = raw.Send($"GET {target} HTTP/1.1");

        // The cases may be stopped at different stages, as a bad request, a forbidden path or a
        // missing file, so any of the three statuses will do. What must hold for each is that the
        // secret text is not in the body.
        Assert.Contains(answer.Status, new[] { 400, 403, 404 });
        Assert.DoesNotContain(Secret, Encoding.UTF8.GetString(answer.Body));
    }

    [Fact]
    public void Absolute_file_system_path_stays_below_the_root()
    {
        using var raw = new RawHttp(_server.Port);

        // Path.Combine drops its first argument when the second is rooted, so a path taken over as
        // it stands could replace the root. Here it must be looked up below the root, where no
        // such file exists.
        var answer = raw.Send($"GET /{Path.Combine(_parent, "secret.txt").TrimStart('/')} HTTP/1.1");

        Assert.Equal(404, answer.Status);
    }

    [Fact]
    public async Task Links_that_stay_inside_the_root_are_followed()
    {
        Assert.Equal("1.0.0\n", await _client.GetStringAsync(Url("/latest/versions.csv")));
    }

    [Fact]
    public void Other_methods_are_refused_with_405()
    {
        using var raw = new RawHttp(_server.Port);

        var answer = raw.Send("DELETE /version/StandaloneLinux64/1.0.0/versions.csv HTTP/1.1");

        Assert.Equal(405, answer.Status);
        Assert.Equal("GET, HEAD", answer.Headers["Allow"]);
        // The status alone would not show that the file was left in place.
        Assert.True(File.Exists(Path.Combine(_root, "version", "StandaloneLinux64", "1.0.0", "versions.csv")));
    }

    [Fact]
    public async Task Many_concurrent_connections_are_served()
    {
        // At most 64 connections are open at once; the rest of the 200 requests wait in the client
        // for a free one.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 64 };
        using var client = new HttpClient(handler);

        var bodies = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ =>
            client.GetByteArrayAsync(Url("/version/StandaloneLinux64/1.0.0/lobby/ui_main"))));

        Assert.All(bodies, body => Assert.Equal(_bundle, body));
    }

    [Fact]
    public void Stop_closes_the_port()
    {
        // The port is read while the server still runs. Dispose later reaches the already stopped
        // server, so stopping it twice must be accepted.
        var port = _server.Port;
        _server.Stop();

        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => new RawHttp(port));
    }
}
