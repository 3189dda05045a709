/*
 * Checks that WebViewTool.LoadUrl runs its callback on a later frame and then passes http and
 * https pages to the system's handler. The callback and the process recorder both write to _order,
 * which makes their sequence visible.
 */
using Corvel.Engine;

namespace Corvel.Shell.Tests.Bridges;

/// <summary>The web view on desktop: the initialisation callback first, then the page in the system browser.</summary>
[Collection("Engine")]
public sealed class WebViewToolTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly ProcessRecorder _processes = new();
    private readonly WebViewTool _tool = new GameObject("web view").AddComponent<WebViewTool>();
    private readonly List<string> _order = [];

    /// <summary>
    /// ProcessRecorder calls this hook on each start, so "open" lands in the list at the moment the
    /// browser would be started.
    /// </summary>
    public WebViewToolTests() => _processes.Started = program => _order.Add("open");

    public void Dispose()
    {
        _processes.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void The_callback_runs_on_a_later_frame_and_then_the_page_opens()
    {
        _tool.LoadUrl("https://example.com/rules?lang=pt", () => _order.Add("init"));
        // LoadUrl itself must do nothing visible; the callback and the page both wait for the next
        // frames.
        Assert.Empty(_order);

        _host.Host.Step(0.1);
        Assert.Equal(["init", "open"], _order);
        Assert.Equal(["https://example.com/rules?lang=pt"], _processes.Opened);
    }

    /// <summary>
    /// A refused address suppresses only the page. The callback still runs, so a caller waiting for
    /// it is not left hanging.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/page")]
    [InlineData("/rules.html")]
    [InlineData("--new-window")]
    [InlineData("")]
    public void Only_absolute_http_and_https_pages_are_opened_the_callback_still_runs(string url)
    {
        _tool.LoadUrl(url, () => _order.Add("init"));
        _host.Host.Step(0.1);

        Assert.Equal(["init"], _order);
        Assert.Empty(_processes.Calls);
        Assert.True(_host.Logged(LogType.Warning, "only absolute http and https pages are opened"));
    }
}
