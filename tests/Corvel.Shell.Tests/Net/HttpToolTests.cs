/*
 * Exercises HttpTool's numbered GETs, its JSON and form POSTs and its URL encoder against loopback
 * servers that run inside the test process. A test starts a server, registers callbacks, issues a
 * request and then runs the host with RunUntil until a callback or a log line shows the outcome.
 * GET callbacks belong to one request, while POST answers go through the callbacks set on the tool
 * itself, so those have to be assigned before the request is sent. Requests go through
 * HttpTool.Instance, and the numbering test relies on that instance starting fresh.
 */
using System.Net;
using System.Net.Sockets;
using Corvel.Content.Serve;
using Corvel.Engine;

namespace Corvel.Shell.Tests.Net;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because
/// HttpTool.Instance is shared state.
/// </summary>
[Collection("Engine")]
public sealed class HttpToolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a host, its root folder and
    /// its log serve one case and are disposed after it.
    /// </summary>
    private readonly TestHost _host = new(pacing: true, randomSeed: 7);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Gets_are_numbered_from_one_and_each_result_reaches_its_own_callbacks()
    {
        var served = Path.Combine(_host.Root, "served");
        // CreateDirectory makes the missing parents too, so this also creates the served folder
        // that version.txt needs below.
        Directory.CreateDirectory(served + "/init");
        File.WriteAllText(served + "/init/config.txt", "{\"logo\":\"logo.png\"}");
        File.WriteAllText(served + "/version.txt", "[{\"channel\":1,\"version\":\"1.0.2\"}]");
        using var server = new ContentServer(served, log: _ => { }).Start();

        var results = new Dictionary<int, string>();
        var errors = new Dictionary<int, string>();
        var tool = HttpTool.Instance;
        // The letters A, B and C mark which request's callback ran, and the key is the number
        // passed to it, so a mix-up of either shows in the asserts.
        var first = tool.HttpGet(server.BaseUrl + "/init/config.txt?time=1", (n, text) => results[n] = "A:" + text, (n, e) => errors[n] = "A:" + e);
        var second = tool.HttpGet(server.BaseUrl + "/version.txt?time=1", (n, text) => results[n] = "B:" + text, (n, e) => errors[n] = "B:" + e);
        var third = tool.HttpGet(server.BaseUrl + "/missing.txt", (n, text) => results[n] = "C:" + text, (n, e) => errors[n] = "C:" + e);

        // Successes and failures are counted together because the third request ends in a 404:
        // results alone would stop at two.
        _host.RunUntil(() => results.Count + errors.Count == 3, 10, "three answers");
        Assert.Equal((1, 2, 3), (first, second, third));
        Assert.Equal("A:{\"logo\":\"logo.png\"}", results[1]);
        Assert.Equal("B:[{\"channel\":1,\"version\":\"1.0.2\"}]", results[2]);
        Assert.Equal("C:HTTP/1.1 404 Not Found", errors[3]);
        // After three requests the id is 3, so it holds the last number handed out and not the
        // next one.
        Assert.Equal(3, tool.id);
        Assert.True(tool.httpGetDict.ContainsKey(1), "callbacks stay registered after the request");
    }

    [Fact]
    public void A_get_that_gets_no_answer_reaches_its_error_callback_after_the_time_out()
    {
        using var silent = HttpToolTestServer.Silent();
        var tool = HttpTool.Instance;
        // The time-out has to be set before HttpGet for this request to use it.
        tool.timeOut = 1;
        string? error = null;
        var started = DateTime.UtcNow;
        tool.HttpGet(silent.BaseUrl + "/version.txt", (_, _) => Assert.Fail("no content expected"), (_, e) => error = e);

        _host.RunUntil(() => error is not null, 9, "the time-out");
        Assert.Equal("Request timeout", error);

        // Well below the default of 10 s, with room for a busy machine.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.9, 8);
    }

    [Fact]
    public void A_failing_get_without_error_callback_completes_silently_and_the_tool_keeps_working()
    {
        var refused = UnusedLoopbackUrl();
        var tool = HttpTool.Instance;
        string? later = null;
        // With no error callback there is nothing to wait for here, so the second request to the
        // same closed port supplies the signal and shows that the tool still works.
        tool.HttpGet(refused + "/a", (_, _) => { }, null);
        tool.HttpGet(refused + "/b", (_, _) => { }, (_, e) => later = e);

        _host.RunUntil(() => later is not null, 30, "the second failure");
        Assert.StartsWith("Cannot connect to destination host", later);
        Assert.DoesNotContain(_host.Log, l => l.Type == LogType.Error);
    }

    [Fact]
    public void A_json_post_sends_utf8_json_and_hands_the_answer_to_the_shared_callback_without_logging_secrets()
    {
        using var server = HttpToolTestServer.Answering(_ => (200, "{\"ok\":1}"));
        var tool = HttpTool.Instance;
        string? answer = null;
        // The POST overload takes no callback of its own, so the answer comes through this
        // property.
        tool.netHttpPostContent = text => answer = text;

        // The ë takes two bytes in UTF-8 and so reveals a wrong encoding, and one of the two
        // secrets sits in a nested object so that top-level masking would not be enough.
        tool.HttpPost(server.BaseUrl + "/login", "{\"user\":\"zoë\",\"token\":\"s3cr3t-token\",\"deep\":{\"appsFlyerKey\":\"k-123\"}}");

        _host.RunUntil(() => answer is not null, 10, "the POST answer");
        Assert.Equal("{\"ok\":1}", answer);
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/login", request.Target);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal("{\"user\":\"zoë\",\"token\":\"s3cr3t-token\",\"deep\":{\"appsFlyerKey\":\"k-123\"}}", request.BodyText);
        // The expected text ends right after "jsonData = ", which leaves open how the body is
        // logged; the check on the secrets below limits it.
        Assert.True(_host.Logged(LogType.Log, "HttpPost url:" + server.BaseUrl + "/login jsonData = "));
        Assert.True(_host.Logged(LogType.Log, "downloadHandler text:{\"ok\":1}"));
        // Searching for the fragment s3cr3t also catches a token that was logged only in part.
        Assert.DoesNotContain(_host.Log, l => l.Text.Contains("s3cr3t", StringComparison.Ordinal) || l.Text.Contains("k-123", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_json_post_only_warns_with_the_error_and_the_answer()
    {
        using var server = HttpToolTestServer.Answering(_ => (500, "database down"));
        var tool = HttpTool.Instance;
        var called = false;
        tool.netHttpPostContent = _ => called = true;

        tool.HttpPost(server.BaseUrl + "/report", "{}");

        // The success callback must stay silent here, so the warning is the only thing to wait
        // for.
        _host.RunUntil(() => _host.Logged(LogType.Warning, "database down"), 10, "the warning");
        Assert.True(_host.Logged(LogType.Warning, "HTTP/1.1 500 Failed\ndatabase down"));
        // Five more frames give a late success callback the chance to run before the flag is
        // checked.
        _host.Host.RunFrames(5);
        Assert.False(called);
    }

    [Fact]
    public void A_form_post_sends_the_fields_in_order_with_the_json_content_type()
    {
        using var server = HttpToolTestServer.Answering(_ => (200, "saved"));
        var tool = HttpTool.Instance;
        string? answer = null;
        tool.netHttpPostContent = text => answer = text;
        tool.httpError = e => Assert.Fail("no error expected: " + e);

        // Form encoding turns the space into + and the & inside a value into %26; left as it is,
        // "10&more" would read as the start of another field.
        tool.HttpPost(server.BaseUrl + "/form", new Dictionary<string, string> { ["name"] = "a b", ["score"] = "10&more" });

        _host.RunUntil(() => answer is not null, 10, "the form answer");
        Assert.Equal("saved", answer);
        var request = Assert.Single(server.Requests);
        Assert.Equal("name=a+b&score=10%26more", request.BodyText);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
    }

    [Theory]
    [InlineData("status", true, "HTTP/1.1 404 Failed")]
    [InlineData("refused", false, "Cannot connect to destination host")]
    public void A_failed_form_post_reaches_the_error_callback_never_the_success_one(string failure, bool answers, string expectedError)
    {
        using var server = HttpToolTestServer.Answering(_ => (404, "no such form"));
        // The refused row ignores the running server and targets a closed port, so one body covers
        // both an HTTP error status and a failed connection.
        var url = answers ? server.BaseUrl + "/form" : UnusedLoopbackUrl() + "/form";
        var tool = HttpTool.Instance;
        string? error = null;
        var succeeded = false;
        tool.netHttpPostContent = _ => succeeded = true;
        tool.httpError = e => error = e;

        tool.HttpPost(url, new Dictionary<string, string> { ["a"] = "1" });

        _host.RunUntil(() => error is not null, 10, failure + " error");
        Assert.False(succeeded);
        Assert.StartsWith(expectedError, error);
        Assert.True(_host.Logged(LogType.Warning, error!));
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_later_requests_still_complete()
    {
        var served = Path.Combine(_host.Root, "served");
        Directory.CreateDirectory(served);
        File.WriteAllText(served + "/a.txt", "A");
        using var server = new ContentServer(served, log: _ => { }).Start();
        var tool = HttpTool.Instance;
        string? second = null;

        tool.HttpGet(server.BaseUrl + "/a.txt", (_, _) => throw new InvalidOperationException("script failed"), null);
        // Waiting for the logged exception first ensures that the next request starts after the
        // callback has thrown.
        _host.RunUntil(() => _host.Logged(LogType.Error, "script failed"), 10, "the logged failure");
        tool.HttpGet(server.BaseUrl + "/a.txt", (_, text) => second = text, null);

        _host.RunUntil(() => second is not null, 10, "the second answer");
        Assert.Equal("A", second);
    }

    /// <summary>
    /// The ü becomes its UTF-8 bytes c3 and bc, and escapes use lower-case hex. A space becomes +,
    /// while letters, digits and -_.!*() pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("a b&c", "a+b%26c")]
    [InlineData("-_.!*()AZaz09", "-_.!*()AZaz09")]
    [InlineData("ü/?=", "%c3%bc%2f%3f%3d")]
    [InlineData("", "")]
    public void UrlEncode_uses_the_web_form_encoding_of_the_utf8_bytes(string text, string expected) =>
        Assert.Equal(expected, HttpTool.UrlEncode(text));

    [Fact]
    public void UrlEncode_of_null_is_null() => Assert.Null(HttpTool.UrlEncode(null));

    /// <summary>
    /// Port 0 lets the system choose a free port, and closing the listener leaves nobody on it, so
    /// connects are refused. The port has to be read before Stop, because afterwards the listener
    /// no longer reports the assigned one.
    /// </summary>
    private static string UnusedLoopbackUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }
}
