/*
 * Runs the app package download of UpdateManager against local HTTP servers, from the request to
 * the start of the system handler. A start call returns before the transfer is done, so tests run
 * engine frames until the result callback has set a value, then examine the save folder, the
 * recorded process starts and the log. Faults, oversized answers, a blocked file name and wrong
 * bytes are produced on purpose to see what remains on disk. Package id, extension and process
 * starter are static and are restored in Dispose.
 */
using Corvel.Content.Serve;
using Corvel.Engine;
using Corvel.Shell.Tests.Net;

namespace Corvel.Tests.Update;

/// <summary>The app package download against the content tool's server.</summary>
[Collection("Engine")]
public sealed class AppPackageDownloadTests : IDisposable
{
    private const string PackageId = "com.corvel.test";
    private readonly TestHost _host = new(pacing: true, randomSeed: 7);
    private readonly AppPackageProcessRecorder _processes = new();
    private readonly string _served;
    private readonly byte[] _package = new byte[300_000];
    private readonly string _previousExtension = AppPackageFile.FileExtension;
    private readonly string _previousId = AppPackageFile.TargetApplicationId;

    public AppPackageDownloadTests()
    {
        // The fixed seed gives the same bytes on each run, so a failing comparison can be
        // repeated.
        new System.Random(5).NextBytes(_package);
        _served = Path.Combine(_host.Root, "served");
        Directory.CreateDirectory(Path.Combine(_served, "app"));
        // The served name differs from the stored one, which is made from the application id and
        // the extension. The tests would notice if the name were taken from the address.
        File.WriteAllBytes(Path.Combine(_served, "app", "corvel-1.1.tar.gz"), _package);
        AppPackageFile.TargetApplicationId = PackageId;
        AppPackageFile.FileExtension = ".tar.gz";
        DesktopOpener.Processes = _processes;
    }

    /// <summary>
    /// Where a finished package belongs. It is computed from the save folder of this test's host,
    /// so it differs from the path used by any other host folder.
    /// </summary>
    private string PackagePath => Path.Combine(_host.SaveFolder, PackageId + ".tar.gz");

    public void Dispose()
    {
        DesktopOpener.Processes = new SystemProcessStarter();
        AppPackageFile.FileExtension = _previousExtension;
        AppPackageFile.TargetApplicationId = _previousId;
        _host.Dispose();
    }

    [Fact]
    public void The_package_arrives_whole_under_its_name_and_is_opened_with_the_system_handler_once_per_start()
    {
        // The server logs one line per request, which lets the test count downloads at the end.
        var requests = new List<string>();
        using var server = new ContentServer(_served, log: requests.Add).Start();
        var manager = UpdateManager.Instance;
        var progress = new List<(float Percent, ulong Bytes)>();
        // Null means that the callback has not run yet, which keeps "still loading" apart from a
        // reported failure.
        bool? result = null;

        Assert.False(manager.CheckDownLoadApk());
        manager.StartDownLoadApk(server.BaseUrl + "/app/corvel-1.1.tar.gz", (percent, bytes) => progress.Add((percent, bytes)), success => result = success);
        _host.RunUntil(() => result is not null, 10, "the package download");

        Assert.True(result);
        Assert.Equal(_package, File.ReadAllBytes(PackagePath));
        // The package must be the only file in the folder, so a temporary file left next to it
        // fails the test.
        Assert.Equal([PackagePath], Directory.GetFiles(_host.SaveFolder));
        Assert.True(manager.CheckDownLoadApk());
        Assert.Equal((100f, (ulong)_package.Length), progress[^1]);
        // Pairs each progress report with the following one. Equal byte counts are allowed, a
        // falling count is not.
        Assert.True(progress.Zip(progress.Skip(1)).All(pair => pair.First.Bytes <= pair.Second.Bytes), "bytes received never go back");
        Assert.Equal([DesktopOpener.SystemHandler + " " + PackagePath], _processes.Lines);

        // Already downloaded: installed again at once, without a request or any callback.
        manager.StartDownLoadApk(server.BaseUrl + "/app/corvel-1.1.tar.gz", (_, _) => Assert.Fail("no progress expected"), _ => Assert.Fail("no result expected"));
        // A few frames give an unexpected callback the chance to run and fail the test. The
        // handler has then been started twice while the server has seen a single request.
        _host.Host.RunFrames(3);
        Assert.Equal(2, _processes.Calls.Count);
        Assert.Single(requests);
    }

    [Theory]
    [InlineData(FaultKind.Status500)]
    [InlineData(FaultKind.Status404)]
    [InlineData(FaultKind.ResetMidBody)]
    [InlineData(FaultKind.Truncate)]
    [InlineData(FaultKind.Stall)]
    public void A_failed_download_leaves_nothing_behind_and_the_next_start_downloads_it_cleanly(FaultKind fault)
    {
        // Only the first attempt is faulted, so the second start meets a healthy server. The stall
        // is kept to 200 milliseconds so that its case ends quickly.
        var plan = new FaultPlan(request => request.Attempt == 1 ? fault : FaultKind.None) { StallDuration = TimeSpan.FromMilliseconds(200) };
        using var server = new ContentServer(_served, faults: plan, log: _ => { }).Start();
        var manager = UpdateManager.Instance;
        var results = new List<bool>();
        var url = server.BaseUrl + "/app/corvel-1.1.tar.gz";

        manager.StartDownLoadApk(url, null, results.Add);
        _host.RunUntil(() => results.Count == 1, 10, "the failed download");
        Assert.False(results[0]);
        // An incomplete file under the package's name could pass for a finished download and be
        // opened on the next start, so the folder has to be empty after a failure.
        Assert.Empty(Directory.GetFiles(_host.SaveFolder));
        Assert.Empty(_processes.Calls);
        Assert.True(_host.Logged(LogType.Error, "DownLoadApk "));

        manager.StartDownLoadApk(url, null, results.Add);
        _host.RunUntil(() => results.Count == 2, 10, "the second download");
        Assert.True(results[1]);
        Assert.Equal(_package, File.ReadAllBytes(PackagePath));
        Assert.Equal([PackagePath], Directory.GetFiles(_host.SaveFolder));
    }

    /// <summary>
    /// Each entry holds a label for the assertion message, the function that writes the server's
    /// answer, and the reason expected in the log.
    /// </summary>
    public static TheoryData<string, Func<LoopbackRequest, Stream, CancellationToken, Task>, string> UnboundedAnswers => new()
    {
        {
            "no announced length",
            async (_, stream, stop) =>
            {
                // A chunked answer carries no Content-Length. Its body is one chunk of five bytes,
                // "hello", far below the cap, so the refusal comes from the absent length and not
                // from the size.
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhello\r\n0\r\n\r\n"u8.ToArray(), stop);
                await stream.FlushAsync(stop);
            },
            "the sender did not announce the body's length"
        },
        {
            "a length over the cap",
            (_, stream, _) => LoopbackHttpServer.WriteResponseAsync(stream, 200, new byte[2000]),
            "2000 bytes were announced, at most 1000 are taken"
        },
    };

    [Theory]
    [MemberData(nameof(UnboundedAnswers))]
    public void A_package_without_a_length_within_the_cap_is_refused_before_its_body(string what, Func<LoopbackRequest, Stream, CancellationToken, Task> answer, string reason)
    {
        using var server = new LoopbackHttpServer(answer);
        var previousCap = AppPackageFile.MaxBytes;
        // The cap is static, so it is lowered to 1000 for this download and restored in the
        // finally block even if the wait fails. The second answer announces 2000 bytes and so
        // exceeds it.
        AppPackageFile.MaxBytes = 1000;
        bool? result = null;
        try
        {
            UpdateManager.Instance.StartDownLoadApk(server.BaseUrl + "/app.tar.gz", null, success => result = success);
            _host.RunUntil(() => result is not null, 10, "the download");
        }
        finally
        {
            AppPackageFile.MaxBytes = previousCap;
        }

        Assert.False(result, what);
        Assert.Empty(Directory.GetFiles(_host.SaveFolder));
        Assert.Empty(_processes.Calls);
        // The logged reason tells the two refusals apart, which the shared false result could not
        // do.
        Assert.True(_host.Logged(LogType.Error, "DownLoadApk " + reason), what);
    }

    [Fact]
    public void A_package_whose_installer_cannot_start_is_kept_but_not_reported_as_installed()
    {
        using var server = new ContentServer(_served, log: _ => { }).Start();
        // The recorder notes a call before it reports failure, so the refused start still counts
        // as the single call expected below.
        _processes.Missing.Add(DesktopOpener.SystemHandler!);
        bool? result = null;

        UpdateManager.Instance.StartDownLoadApk(server.BaseUrl + "/app/corvel-1.1.tar.gz", null, success => result = success);
        _host.RunUntil(() => result is not null, 10, "the download");

        Assert.False(result);
        // The result is false because nothing was opened, yet the file is complete and stays.
        Assert.Equal(_package, File.ReadAllBytes(PackagePath));
        Assert.Single(_processes.Calls);
        Assert.True(_host.Logged(LogType.Error, "DownLoadApk: the installer of " + PackageId + ".tar.gz could not be started"));
    }

    [Fact]
    public void A_package_that_cannot_take_its_name_is_reported_as_failed_and_not_kept()
    {
        using var server = new ContentServer(_served, log: _ => { }).Start();
        // A directory takes the package's name, so the downloaded file cannot be put there.
        // GetFiles does not list directories, which is why the folder must still count as empty
        // afterwards.
        Directory.CreateDirectory(PackagePath);
        bool? result = null;

        UpdateManager.Instance.StartDownLoadApk(server.BaseUrl + "/app/corvel-1.1.tar.gz", null, success => result = success);
        _host.RunUntil(() => result is not null, 10, "the download");

        Assert.False(result);
        Assert.Empty(Directory.GetFiles(_host.SaveFolder));
        Assert.Empty(_processes.Calls);
        Assert.True(_host.Logged(LogType.Error, "DownLoadApk cannot store " + PackageId + ".tar.gz"));
    }

    [Fact]
    public void With_a_published_digest_wrong_bytes_are_refused_and_a_stale_package_is_fetched_again()
    {
        var plan = new FaultPlan(request => request.Attempt == 1 ? FaultKind.WrongBytes : FaultKind.None);
        using var server = new ContentServer(_served, faults: plan, log: _ => { }).Start();
        var manager = UpdateManager.Instance;
        // The digest is computed from the bytes on disk at the server, so the altered first answer
        // cannot match it while the second one does.
        var md5 = FileTool.GetMD5Hash(_package);
        var url = server.BaseUrl + "/app/corvel-1.1.tar.gz";
        var results = new List<bool>();

        manager.StartDownLoadApk(url, md5, null, results.Add);
        _host.RunUntil(() => results.Count == 1, 10, "the corrupt download");
        Assert.False(results[0]);
        Assert.Empty(Directory.GetFiles(_host.SaveFolder));
        Assert.True(_host.Logged(LogType.Error, "the package's MD5 is not " + md5));

        // A package of an earlier version (and leftovers of a killed download) give way to the published one.
        File.WriteAllBytes(PackagePath, [1, 2, 3]);
        // Two kinds of leftovers are planted beside the stale package, one with the ".download"
        // ending and one hidden temporary name. The final listing accepts neither.
        File.WriteAllBytes(PackagePath + ".download", [4]);
        File.WriteAllBytes(Path.Combine(_host.SaveFolder, "." + PackageId + ".tar.gz.download.0123456789ab.tmp"), [5]);
        // The digest is passed in upper case here and in lower case before. Success shows that the
        // comparison ignores case.
        manager.StartDownLoadApk(url, md5.ToUpperInvariant(), null, results.Add);
        _host.RunUntil(() => results.Count == 2, 10, "the second download");

        Assert.True(results[1]);
        Assert.Equal(_package, File.ReadAllBytes(PackagePath));
        Assert.Equal([PackagePath], Directory.GetFiles(_host.SaveFolder));
        // One start in total means that neither the corrupt download nor the stale three-byte
        // package was handed to the system handler.
        Assert.Single(_processes.Calls);
    }
}
