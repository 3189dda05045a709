/*
 * Drives UpdateManager.StartUpdate from a prepared queue to its success or error callback, with
 * real requests to a ContentServer in most tests. A test calls Publish for each file, then Serve,
 * then Prepare, in that order, because Prepare copies the published rows into the queue and reads
 * the server's address. UpdateWorld then advances the frames while the server logs requests into a
 * queue that the assertions count. A FaultPlan can spoil chosen attempts, and the saved
 * versions.csv shows what the batch recorded.
 */
using System.Collections.Concurrent;
using Corvel.Content.Serve;
using Corvel.Engine;
using Corvel.Engine.Networking;

namespace Corvel.Tests.Update;

/// <summary>The launch download batch against the content tool's server: addresses, retries, reports, the one manifest write.</summary>
[Collection("Engine")]
public sealed class LaunchBatchTests : IDisposable
{
    private const string Latest = "1.1";
    private readonly string _root = Directory.CreateTempSubdirectory("corvel-batch-server-").FullName;
    private readonly UpdateWorld _world = new();
    /// <summary>
    /// The running server adds lines while the test counts them, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly VersionInfo _remote = new() { version = Latest };
    /// <summary>
    /// Stays null in tests that need no server; Prepare then sets an empty address.
    /// </summary>
    private ContentServer? _server;

    public void Dispose()
    {
        _server?.Dispose();
        _world.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Every_row_is_fetched_from_its_version_folder_and_completion_reports_the_total_before_success()
    {
        // A row with a version is fetched from that version's folder, and one without from the
        // latest: lobby/a comes from 1.0, lobby/b from 1.1. The sizes add up to 3000 + 200000 + 10
        // = 203010, the total expected below.
        Publish("lobby/a", 3000, "1.0");
        Publish("lobby/b", 200_000, "");
        Publish("x/y/c", 10, Latest);
        Serve();
        var progress = new List<(ulong Done, ulong Total, bool ManifestWritten)>();
        double? successAt = null;
        var lastProgressAt = 0.0;
        var manager = Prepare();

        manager.StartUpdate(
            (done, total) =>
            {
                // Whether versions.csv exists is noted at the moment of the report. Only the last
                // report may see it, which proves that the manifest is written once the files are
                // done and before completion is announced.
                progress.Add((done, total, File.Exists(_world.Save(VersionInfo.FileName))));
                lastProgressAt = _world.Now;
            },
            () => successAt = _world.Now,
            error => Assert.Fail("batch failed: " + error));
        _world.RunUntil(() => successAt is not null, 20, "the batch's success");

        Assert.Equal((203_010UL, 203_010UL, true), progress[^1]);
        Assert.All(progress, report => Assert.True(report.Done <= report.Total));
        Assert.All(progress.SkipLast(1), report => Assert.False(report.ManifestWritten));
        // The small allowance absorbs rounding in the world's clock.
        Assert.True(successAt - lastProgressAt >= 0.1 - 1e-6, "success follows the final report by 0.1 s");
        Assert.Equal(1, RequestsOf("1.0/lobby/a"));
        Assert.Equal(1, RequestsOf(Latest + "/lobby/b"));
        Assert.Equal(1, RequestsOf(Latest + "/x/y/c"));
        AssertSavedExactly("lobby/kept", ["lobby/a", "lobby/b", "x/y/c"], Latest);
        Assert.Equal(0, manager.GetInitDownloadTaskCount());

        // The object is held in a local because the batch is gone after InitGameUpdateSuccess. The
        // reference itself doesn't change, so the check below relies on the engine type's ==
        // reporting a destroyed object as null.
        var batch = manager.initDownLoadGame!.gameObject;
        manager.InitGameUpdateSuccess();
        _world.Run(0.1);
        Assert.True(batch == null);
    }

    [Fact]
    public void Failed_truncated_reset_and_corrupt_bodies_are_fetched_again_until_they_verify()
    {
        Publish("lobby/a", 50_000, "");
        Publish("lobby/b", 60_000, "");
        Publish("lobby/c", 70_000, "");
        // Faults depend on the file and on the number of the attempt. lobby/a and lobby/b each
        // fail twice and succeed on the third request, lobby/c fails once, which gives the counts
        // 3, 3 and 2 below.
        Serve(new FaultPlan(request => (Name(request.Path), request.Attempt) switch
        {
            ("lobby/a", 1) => FaultKind.Status404,
            ("lobby/a", 2) => FaultKind.Status500,
            ("lobby/b", 1) => FaultKind.WrongBytes,
            ("lobby/b", 2) => FaultKind.Truncate,
            ("lobby/c", 1) => FaultKind.ResetMidBody,
            _ => FaultKind.None,
        }));
        var manager = Prepare();

        var succeeded = false;
        manager.StartUpdate(null, () => succeeded = true, error => Assert.Fail("batch failed: " + error));
        _world.RunUntil(() => succeeded, 30, "the batch's success");

        Assert.Equal([3, 3, 2], new[] { "lobby/a", "lobby/b", "lobby/c" }.Select(path => RequestsOf(Latest + "/" + path)));
        // Wrong bytes arrive as a complete answer, so only the check against the row can catch
        // them; this warning is its trace.
        Assert.Contains(_world.Log, line => line.Type == LogType.Warning && line.Text.StartsWith("lobby/b 校验失败", StringComparison.Ordinal));
        Assert.Contains(_world.Log, line => line.Text == "lobby/a重试下载");
        AssertSavedExactly("lobby/kept", ["lobby/a", "lobby/b", "lobby/c"], Latest);
    }

    [Fact]
    public void A_transfer_that_ends_hands_its_slot_to_the_next_row_without_waiting_for_a_frame()
    {
        for (var index = 0; index < 12; index++)
        {
            Publish($"lobby/f{index}", 2000, "");
        }

        Serve();
        var manager = Prepare();
        var succeeded = false;
        manager.StartUpdate(null, () => succeeded = true, error => Assert.Fail("batch failed: " + error));
        // This is the only frame before the count. The requests that follow can come only from
        // transfers that end and start the next one themselves, since nothing advances the world
        // during the spin wait.
        _world.Run(1 / 60.0);

        // One slot, one frame: every further file is asked for by the end of the one before it.
        Assert.True(SpinWait.SpinUntil(() => FileRequests() == 12, TimeSpan.FromSeconds(20)), $"{FileRequests()} of 12 files were asked for without frames");
        _world.RunUntil(() => succeeded, 20, "the batch's success");
        // The task list keeps the order of the queue, whatever order the transfers finish in.
        Assert.Equal(_remote.infoList.Select(row => row.path), manager.initDownLoadGame!.downLoadSizeList.Select(task => task.fileInfo!.path));
        AssertSavedExactly("lobby/kept", _remote.infoList.Select(row => row.path).ToArray(), Latest);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(64)]
    public void The_window_opens_the_configured_slots_a_frame_up_to_the_clients_connections(int perFrame)
    {
        // Slow bodies (about a second each), so no slot comes free while the window opens.
        for (var index = 0; index < 24; index++)
        {
            Publish($"lobby/f{index}", 30_000, "");
        }

        Serve(new FaultPlan(_ => FaultKind.Throttle));
        var manager = Prepare();
        manager.fileTasksPerFrame = perFrame;
        var succeeded = false;
        manager.StartUpdate(null, () => succeeded = true, error => Assert.Fail("batch failed: " + error));
        // All tasks exist as soon as StartUpdate returns; the window limits only how many of them
        // have asked for their file.
        Assert.Equal(24, manager.initDownLoadGame!.downLoadSizeList.Count);

        for (var frame = 1; frame <= 20; frame++)
        {
            _world.Run(1 / 60.0);
            // The window grows by perFrame each frame until it reaches the client's connection
            // limit: with 4 a frame, the bound at frame 3 is 12, or the limit if that is lower.
            var open = Math.Min(frame * perFrame, WebRequest.ConnectionsPerServer);
            // Only an upper bound is checked here, because a request may reach the server's log
            // later than the frame that sent it. The spin wait after the loop checks that the
            // window does fill.
            Assert.True(FileRequests() <= open, $"frame {frame}: {FileRequests()} files asked for through a window of {open}");
        }

        Assert.True(SpinWait.SpinUntil(() => FileRequests() >= WebRequest.ConnectionsPerServer, TimeSpan.FromSeconds(20)), "the window never filled");
        _world.RunUntil(() => succeeded, 60, "the batch's success");
        Assert.Equal(_remote.infoList.Select(row => row.path), manager.initDownLoadGame!.downLoadSizeList.Select(task => task.fileInfo!.path));
        AssertSavedExactly("lobby/kept", _remote.infoList.Select(row => row.path).ToArray(), Latest);
    }

    [Fact]
    public void The_batch_stamps_the_files_it_verified_so_the_next_check_does_not_read_them_again()
    {
        Publish("lobby/a", 3000, "");
        Publish("x/y/c", 10, Latest);
        Serve();
        var manager = Prepare();
        var succeeded = false;

        manager.StartUpdate(null, () => succeeded = true, error => Assert.Fail("batch failed: " + error));
        _world.RunUntil(() => succeeded, 20, "the batch's success");

        var stamps = ContentStamps.Read(_world.SaveFolder);
        // A stamp has to match the path, the stored file and the digest in the row, so each one is
        // compared with the file as it now lies on disk.
        Assert.All(_remote.infoList, row => Assert.True(stamps.Vouches(row.path, new FileInfo(_world.Save(row.path)), row.md5), row.path + " was not stamped"));
    }

    [Fact]
    public void A_second_start_while_the_batch_runs_is_refused()
    {
        Publish("lobby/a", 100_000, "");
        Publish("lobby/b", 100_000, "");
        Serve();
        var manager = Prepare();
        var successes = 0;

        manager.StartUpdate(null, () => successes++, error => Assert.Fail("batch failed: " + error));
        // Both calls share one counter, so a second batch would show up as a second success or as
        // repeated requests.
        manager.StartUpdate(null, () => successes++, error => Assert.Fail("batch failed: " + error));
        _world.RunUntil(() => successes > 0, 20, "the batch's success");
        // Running on after the first success gives a late second one time to appear.
        _world.Run(0.3);

        Assert.Equal(1, successes);
        Assert.Equal([1, 1], new[] { "lobby/a", "lobby/b" }.Select(path => RequestsOf(Latest + "/" + path)));
        Assert.Contains(_world.Log, line => line.Text == "InitDownLoadGame: the launch download is already running");
    }

    [Fact]
    public void A_retry_asks_the_address_formed_at_the_first_start_even_when_the_latest_version_moved()
    {
        Publish("lobby/a", 4000, "");
        Serve(new FaultPlan(request => request.Attempt == 1 ? FaultKind.Status404 : FaultKind.None));
        var manager = Prepare();

        var succeeded = false;
        manager.StartUpdate(null, () => succeeded = true, error => Assert.Fail("batch failed: " + error));
        // The version moves before any frame has run. Both the failed first request and its retry
        // must still use the 1.1 address, because it was fixed when the batch started.
        manager.latestVersion = "9.9";
        _world.RunUntil(() => succeeded, 20, "the batch's success");

        Assert.Equal(2, RequestsOf(Latest + "/lobby/a"));
        Assert.DoesNotContain(_requests, line => line.Contains("/9.9/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_body_that_stops_growing_is_requested_again_while_few_tasks_remain()
    {
        Publish("lobby/slow", 400_000, "");
        // The stall lasts far longer than the 20 allowed for success, so the test can pass only if
        // the batch gives up on the silent body and asks again.
        var plan = new FaultPlan(request => request.Attempt == 1 ? FaultKind.Stall : FaultKind.None) { StallDuration = TimeSpan.FromSeconds(60) };
        Serve(plan);
        var manager = Prepare();

        var succeeded = false;
        manager.StartUpdate(null, () => succeeded = true, error => Assert.Fail("batch failed: " + error));
        _world.RunUntil(() => succeeded, 20, "the stalled file to be fetched again");

        // The stalled answer is logged by the server only when it ends, so count the plan's decisions.
        Assert.Equal([FaultKind.Stall, FaultKind.None], plan.Decisions.Select(decision => decision.Fault));
        Assert.Contains(_world.Log, line => line.Text == "same check lobby/slow重试下载");
        AssertSavedExactly("lobby/kept", ["lobby/slow"], Latest);
    }

    [Fact]
    public void Without_the_server_mode_the_files_come_from_the_package_folder()
    {
        // The package folder has no version level: each file lies directly under the path in its
        // row, and no server is started.
        foreach (var (path, size) in new[] { ("lobby/a", 100), ("luabytes/game_slot1.bytes", 300) })
        {
            var bytes = Bytes(path, size);
            Directory.CreateDirectory(Path.GetDirectoryName(_world.Package(path))!);
            File.WriteAllBytes(_world.Package(path), bytes);
            _remote.AddFileInfo(new VersionFileInfo(path, FileTool.GetMD5Hash(bytes), (ulong)size, ""));
        }

        var manager = Prepare();
        manager.GameParam = "package";
        var succeeded = false;
        manager.StartUpdate(null, () => succeeded = true, error => Assert.Fail("batch failed: " + error));
        _world.RunUntil(() => succeeded, 20, "the batch's success");

        AssertSavedExactly("lobby/kept", ["lobby/a", "luabytes/game_slot1.bytes"], Latest);
    }

    [Fact]
    public void An_empty_queue_completes_at_once()
    {
        var manager = Prepare();
        // A missing queue is treated like an empty one: a single report of 0 of 0, then success.
        // The error callback is null here, which the batch must accept as long as nothing fails.
        manager.needDownLoadQueue = null;
        manager.needDownLoadSize = 0;
        var progress = new List<(ulong, ulong)>();
        var succeeded = false;

        manager.StartUpdate((done, total) => progress.Add((done, total)), () => succeeded = true, null);
        _world.RunUntil(() => succeeded, 2, "the empty batch's success");

        Assert.Equal([(0UL, 0UL)], progress);
    }

    [Fact]
    public void A_file_that_cannot_be_stored_fails_the_batch_and_the_manifest_keeps_its_old_version()
    {
        Publish("lobby/a", 1000, "");
        Publish("lobby/b", 2000, "");
        Serve();
        // A non-empty folder stands where the file lobby/a should go, so the download succeeds but
        // storing it fails.
        Directory.CreateDirectory(_world.Save("lobby/a/in-the-way"));
        var manager = Prepare();

        var errors = new List<EUpdateError>();
        var succeeded = false;
        manager.StartUpdate(null, () => succeeded = true, errors.Add);
        _world.RunUntil(() => errors.Count == 1, 20, "the batch's failure report");
        // The extra time would reveal a second error report or a success that follows the failure.
        _world.Run(0.3);

        Assert.Equal([EUpdateError.NetError], errors);
        Assert.False(succeeded);
        var saved = _world.SavedManifest()!;
        Assert.Equal("1.0", saved.version);
        // The file that did arrive, lobby/b, gets its row although the batch failed. Only the
        // version in the header is held back, so the manifest doesn't claim a complete 1.1.
        Assert.Equal(["lobby/kept", "lobby/b"], saved.infoList.Select(row => row.path));
        Assert.Contains(_world.Errors, line => line.Contains("lobby/a", StringComparison.Ordinal));
    }

    [Fact]
    public void A_manifest_that_cannot_be_written_fails_the_batch_without_claiming_the_new_version()
    {
        Publish("lobby/a", 1000, "");
        Serve();
        // A folder with the manifest's name blocks the write, while the download itself goes
        // through.
        Directory.CreateDirectory(_world.Save(VersionInfo.FileName));
        var manager = Prepare();

        var errors = new List<EUpdateError>();
        manager.StartUpdate(null, () => Assert.Fail("no success without versions.csv"), errors.Add);
        _world.RunUntil(() => errors.Count == 1, 20, "the batch's failure report");
        _world.Run(0.3);

        Assert.Equal([EUpdateError.NetError], errors);
        // The version in memory must stay at 1.0 as well; otherwise it would disagree with what is
        // on disk.
        Assert.Equal("1.0", manager.localVersionInfo!.version);
        Assert.Contains(_world.Errors, line => line.Contains("versions.csv cannot be written", StringComparison.Ordinal));
    }

    /// <summary>
    /// Drops the three leading segments, so version/StandaloneLinux64/1.1/lobby/a becomes lobby/a,
    /// the form in which the fault plan names files.
    /// </summary>
    private static string Name(string served) => string.Join('/', served.Split('/').Skip(3));

    /// <summary>
    /// The seed depends only on the path's length and the size, so the same arguments give the same
    /// bytes on every run: lobby/a with 1000 bytes uses 7 * 31 + 1000 = 1217.
    /// </summary>
    private static byte[] Bytes(string path, int size)
    {
        var bytes = new byte[size];
        new System.Random(path.Length * 31 + size).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Puts the file where the server will look for it and adds the matching row to the remote
    /// manifest. An empty rowVersion selects the latest folder but is stored empty in the row, so
    /// the batch has to work out the folder itself.
    /// </summary>
    private void Publish(string path, int size, string rowVersion)
    {
        var bytes = Bytes(path, size);
        var folder = rowVersion.Length == 0 ? Latest : rowVersion;
        var full = Path.Combine(_root, "version", PathUtil.GetPlatformName()!, folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        _remote.AddFileInfo(new VersionFileInfo(path, FileTool.GetMD5Hash(bytes), (ulong)size, rowVersion));
    }

    private void Serve(FaultPlan? faults = null) =>
        _server = new ContentServer(_root, 0, faults, _requests.Enqueue).Start();

    private int FileRequests() => _requests.Count(line => line.Contains("/lobby/f", StringComparison.Ordinal));

    /// <summary>
    /// The second word of a log line is the requested address. Comparing its end from the platform
    /// name onwards tells the same file in two version folders apart.
    /// </summary>
    private int RequestsOf(string versionAndPath) =>
        _requests.Count(line => line.Split(' ')[1].EndsWith("/" + PathUtil.GetPlatformName() + "/" + versionAndPath, StringComparison.Ordinal));

    /// <summary>The manager as the update check leaves it: both manifests held, the queue of every remote row.</summary>
    private UpdateManager Prepare()
    {
        var manager = _world.Manager;
        manager.GameParam = UpdateManager.UpdateFromServer;
        manager.openLog = true;
        manager.remoteUrl = _server?.BaseUrl ?? "";
        manager.latestVersion = Latest;
        // lobby/kept exists only in the local manifest, so finding it in the saved file shows that
        // the batch adds to the old rows and doesn't replace them.
        manager.localVersionInfo = new VersionInfo { version = "1.0" };
        manager.localVersionInfo.AddFileInfo(new VersionFileInfo("lobby/kept", "0000", 1, "1.0"));
        manager.remoteVersionInfo = _remote;
        manager.needDownLoadQueue = new Queue<VersionFileInfo>(_remote.infoList);
        // LINQ's Sum has no overload for ulong, hence the step through long.
        manager.needDownLoadSize = (ulong)_remote.infoList.Sum(row => (long)row.size);
        return manager;
    }

    /// <summary>versions.csv holds the remote version and exactly these rows, and every fetched file matches its row.</summary>
    private void AssertSavedExactly(string keptRow, string[] fetched, string version)
    {
        var saved = _world.SavedManifest()!;
        Assert.Equal(version, saved.version);
        Assert.Equal(keptRow, saved.infoList[0].path);
        // Transfers run side by side and rows are recorded in no fixed order, so both lists are
        // sorted; only the kept row has a fixed place, the first.
        Assert.Equal(fetched.Order(), saved.infoList.Skip(1).Select(row => row.path).Order());
        foreach (var path in fetched)
        {
            Assert.True(ContentCheck.FileMatches(_world.Save(path), _remote.GetVersionFileInfo(path)!), path + " does not match its row");
        }
    }
}
