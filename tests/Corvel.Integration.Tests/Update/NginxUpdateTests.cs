/*
 * Publishes small releases into a folder that nginx serves and checks what a client gets back. The
 * constructor starts nginx on the still empty tree, and each test then builds its versions with
 * the server's base URL, which is known only once nginx has its port. One test runs a whole device
 * update and compares the save folder with the published manifest; the others send single requests
 * to check caching headers, compression, ranges and refused methods.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Corvel.Integration.Tests.Update;

/// <summary>
/// The update against nginx serving the published tree with the operators' configuration (docs/nginx):
/// what players meet in production, rather than the embedded server.
/// </summary>
[Collection("Engine")]
public sealed class NginxUpdateTests : IDisposable
{
    private readonly string _device = Directory.CreateTempSubdirectory("corvel-device-").FullName;
    private readonly ContentRelease _release = new();
    private readonly NginxServer _nginx;

    public NginxUpdateTests()
    {
        // The folder is created first so that nginx starts with an existing root; files published
        // later are found when they are requested.
        Directory.CreateDirectory(_release.ServerRoot);
        _nginx = new NginxServer(_release.ServerRoot);
    }

    public void Dispose()
    {
        // nginx stops before the release goes, since it serves from the release's tree.
        _nginx.Dispose();
        _release.Dispose();
        Directory.Delete(_device, recursive: true);
    }

    [Fact]
    public void A_fresh_device_updates_through_nginx_to_a_newly_published_version_with_exactly_its_rows()
    {
        _release.WriteFile("data/a.bin", 6000);
        _release.WriteFile("data/b.bin", 300_000);
        _release.Write("files/data/table.txt", string.Join("\n", Enumerable.Range(0, 500).Select(i => $"row {i},{i * 7}")));
        _release.Build("1.0.0", _nginx.BaseUrl);
        // The snapshot has to be taken before the files change, because it is the package the
        // device starts from.
        var package = _release.SnapshotPackage("1.0.0");
        _release.WriteFile("data/b.bin", 310_000, edition: 1);
        _release.Write("files/data/table.txt", string.Join("\n", Enumerable.Range(0, 600).Select(i => $"row {i},{i * 9}")));
        var published = _release.Build("1.0.1", _nginx.BaseUrl);

        using var run = new DeviceRun(_device, package);
        // data/a.bin is the same in both versions, so the download is 310,000 bytes for data/b.bin
        // plus the size of the new table. The table's size is taken from its published row.
        Assert.Equal((true, "1.0.1", 310_000UL + published.GetVersionFileInfo("data/table.txt")!.size, EUpdateError.None), run.StartAndCheck());
        run.StartBatch();
        run.RunUntil(() => run.Succeeded, 30, "the launch batch through nginx");

        LaunchUpdateTests.AssertHoldsExactly(run, published);
        Assert.Empty(run.Errors);
        // The access log shows that the changed files came from nginx, under the folder of the new
        // version.
        Assert.Contains("GET /version/StandaloneLinux64/1.0.1/data/b.bin 200", _nginx.Requests());
        Assert.Contains("GET /version/StandaloneLinux64/1.0.1/data/table.txt 200", _nginx.Requests());
    }

    [Theory]
    [InlineData("/version/StandaloneLinux64/version.txt", "no-store")]
    [InlineData("/version/StandaloneLinux64/1.0.0/versions.csv", "no-store")]
    [InlineData("/version/StandaloneLinux64/init/config.txt", "no-cache")]
    [InlineData("/version/StandaloneLinux64/1.0.0/data/a.bin", "public, max-age=31536000, immutable")]
    public void Lists_and_manifests_are_never_cached_and_published_files_are_immutable(string path, string cacheControl)
    {
        _release.WriteFile("data/a.bin", 6000);
        _release.Build("1.0.0", _nginx.BaseUrl);
        using var client = new HttpClient();

        // The query must not change the outcome: nginx matches locations on the path alone.
        using var response = client.Send(new HttpRequestMessage(HttpMethod.Get, _nginx.BaseUrl + path + "?time=1798195795"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // ToString rebuilds the header from its parsed directives, so the expected text follows
        // that order and not necessarily the order nginx sent.
        Assert.Equal(cacheControl, response.Headers.CacheControl!.ToString());
    }

    [Fact]
    public void Texts_are_compressed_ranges_are_answered_and_only_reading_is_allowed()
    {
        _release.Write("files/data/table.txt", string.Join("\n", Enumerable.Range(0, 500).Select(i => $"row {i},{i * 7}")));
        _release.WriteFile("data/a.bin", 6000);
        _release.Build("1.0.0", _nginx.BaseUrl);
        // With automatic decompression the handler would unpack the body and remove the
        // Content-Encoding header that is asserted below.
        using var client = new HttpClient(new HttpClientHandler { AutomaticDecompression = DecompressionMethods.None });
        var root = _nginx.BaseUrl + "/version/StandaloneLinux64/1.0.0/";

        using var manifest = new HttpRequestMessage(HttpMethod.Get, root + "versions.csv");
        manifest.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
        using var compressed = client.Send(manifest);
        Assert.Equal("gzip", Assert.Single(compressed.Content.Headers.ContentEncoding));
        Assert.Equal("text/csv", compressed.Content.Headers.ContentType!.MediaType);

        using var range = new HttpRequestMessage(HttpMethod.Get, root + "data/a.bin");
        range.Headers.Range = new RangeHeaderValue(1000, 1999);
        using var partial = client.Send(range);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        // The HTTP range 1000-1999 includes both ends, while the C# range 1000..2000 leaves out
        // its end; both name the same 1000 bytes.
        var expected = File.ReadAllBytes(Path.Combine(_release.ServerRoot, "version", "StandaloneLinux64", "1.0.0", "data", "a.bin"))[1000..2000];
        using var body = new MemoryStream();
        partial.Content.ReadAsStream().CopyTo(body);
        Assert.Equal(expected, body.ToArray());

        // The path is one that GET can read, so the 405 is due to the method and not to a missing
        // file.
        using var post = client.Send(new HttpRequestMessage(HttpMethod.Post, root + "data/a.bin") { Content = new ByteArrayContent([1]) });
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }
}
