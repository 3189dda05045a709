/*
 * Runs the update check against scripted loopback servers and compares what it reports with the
 * requests those servers saw. Down and Answering create the servers, WriteLocal prepares the save
 * folder, and Check starts one check and runs frames until its callback fires. A check fetches the
 * version list, picks a version for the channel, fetches that version's manifest and compares its
 * rows with the local state. Several tests call Check repeatedly on the same manager, because the
 * candidate index, the retry count and the chosen version carry over from one check to the next.
 */
using Corvel.Engine;

namespace Corvel.Tests.Update;

/// <summary>The update check: address rotation, retry counters, version selection and what it reports.</summary>
[Collection("Engine")]
public sealed class UpdateCheckTests : IDisposable
{
    private const int Channel = 7;
    // The MD5s of the zero-filled files WriteLocal puts on disk: the local check hashes what it has not stamped.
    private static readonly string A = FileTool.GetMD5Hash(new byte[10]);
    private static readonly string B = FileTool.GetMD5Hash(new byte[20]);
    /// <summary>
    /// The first line is the manifest version; each row is path, MD5, size and row version. A
    /// server-mode check with no local files reports 10 + 20 = 30, because the per-game row of 40
    /// is left out; the package comparison includes it and reports 70.
    /// </summary>
    private static readonly string RemoteManifest = $"1.1\nlobby/a,{A},10,1.0\nlobby/b,{B},20,1.1\ngame_slot1/x,cccc,40,1.1\n";
    private readonly UpdateWorld _world = new();
    private readonly List<ScriptedContentServer> _servers = [];

    public UpdateCheckTests()
    {
        // Server mode is the baseline here; the one test of the package comparison clears
        // GameParam again.
        _world.Manager.channel = Channel;
        _world.Manager.GameParam = UpdateManager.UpdateFromServer;
        _world.Manager.openLog = true;
    }

    public void Dispose()
    {
        foreach (var server in _servers)
        {
            server.Dispose();
        }

        _world.Dispose();
    }

    [Fact]
    public void Candidates_are_tried_in_order_until_one_answers_and_its_manifest_is_read()
    {
        var (a, b, c) = (Down(), Down(), Answering());
        _world.Manager.remoteUrls = [a.BaseUrl, b.BaseUrl, c.BaseUrl];

        var report = Check();

        Assert.Equal((true, "1.1", 30UL, EUpdateError.None), report);
        // A failing candidate gets a single request while others remain; the retry count is not
        // spent on it.
        Assert.Equal((1, 1), (a.Targets.Count, b.Targets.Count));
        Assert.Equal([$"/version/{PathUtil.GetPlatformName()}/version.txt", $"/version/{PathUtil.GetPlatformName()}/1.1/versions.csv"], c.Targets.Select(PathOf));
        Assert.Equal(c.BaseUrl, _world.Manager.remoteUrl);
        Assert.Equal(2, _world.Manager.checkValidRmoveUrlIndex);
        Assert.Equal("1.1", _world.Manager.latestVersion);
    }

    [Fact]
    public void When_every_candidate_fails_the_check_reports_HttpUrlError_and_a_retry_asks_only_the_last_once()
    {
        var (a, b, c) = (Down(), Down(), Down());
        _world.Manager.remoteUrls = [a.BaseUrl, b.BaseUrl, c.BaseUrl];

        Assert.Equal((false, null, 0UL, EUpdateError.HttpUrlError), Check());
        Assert.Equal((1, 1, 1), (a.Targets.Count, b.Targets.Count, c.Targets.Count));

        // The candidate index stays on the last address, so a second check does not start over at
        // the first: only c goes from one request to two.
        Assert.Equal((false, null, 0UL, EUpdateError.HttpUrlError), Check());
        Assert.Equal((1, 1, 2), (a.Targets.Count, b.Targets.Count, c.Targets.Count));
    }

    [Fact]
    public void A_single_address_is_retried_twenty_times_and_the_count_is_not_restored_by_a_failed_check()
    {
        var server = Down();
        _world.Manager.remoteUrls = null;
        _world.Manager.remoteUrl = server.BaseUrl;

        Assert.Equal((false, null, 0UL, EUpdateError.HttpUrlError), Check());
        // One first request plus 20 retries. The used-up count of 20 stays, so the next check
        // makes a single request and the total becomes 22.
        Assert.Equal(21, server.VersionListRequests);
        Assert.Equal(20, _world.Manager.curHttpRetryCount);

        Assert.Equal((false, null, 0UL, EUpdateError.HttpUrlError), Check());
        Assert.Equal(22, server.VersionListRequests);
    }

    [Fact]
    public void The_address_in_use_is_retried_within_the_count_and_then_reported_while_further_candidates_remain()
    {
        var (a, b) = (Answering(), Answering());
        _world.Manager.remoteUrls = [a.BaseUrl, b.BaseUrl];
        Assert.Equal(EUpdateError.None, Check().Error);
        var retries = _world.Manager.HttpRetryCount;

        // Fails exactly as many requests as there are retries, so the last permitted one succeeds.
        // With 20 retries the total is 1 + 20 + 1 = 22.
        a.FailVersionList(retries);
        Assert.Equal((true, "1.1", 30UL, EUpdateError.None), Check());
        Assert.Equal(1 + retries + 1, a.VersionListRequests);

        // A manifest that arrived restored the count; a dead address now ends in the error report.
        a.FailVersionList(int.MaxValue);
        Assert.Equal((false, null, 0UL, EUpdateError.HttpUrlError), Check());
        Assert.Equal(1 + retries + 1 + retries + 1, a.VersionListRequests);
        // Once an address has answered, its later failure does not move the check on to the next
        // candidate; b is never asked.
        Assert.Empty(b.Targets);
        Assert.Equal(0, _world.Manager.checkValidRmoveUrlIndex);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void Manifest_failures_count_across_their_version_list_requests_and_end_in_HttpUrlError(int status)
    {
        var server = Answering();
        server.FailureStatus = status;
        _world.Manager.remoteUrl = server.BaseUrl;
        _world.Manager.remoteUrls = [];
        var retries = _world.Manager.HttpRetryCount;

        // The last permitted request succeeds, and the arrived manifest restores the count. That
        // is why the next check can again make retries + 1 manifest requests before it gives up.
        server.FailManifest(retries);
        Assert.Equal((true, "1.1", 30UL, EUpdateError.None), Check());
        Assert.Equal(retries + 1, server.ManifestRequests);

        server.FailManifest(int.MaxValue);
        Assert.Equal((false, null, 0UL, EUpdateError.HttpUrlError), Check());
        Assert.Equal(2 * (retries + 1), server.ManifestRequests);

        // The prompt's retry asks once more; once the manifest is back the check goes through.
        Assert.Equal((false, null, 0UL, EUpdateError.HttpUrlError), Check());
        Assert.Equal(2 * (retries + 1) + 1, server.ManifestRequests);
        // Zero ends the scripted failures: the server's next decrement gives -1, which it treats
        // as success.
        server.FailManifest(0);
        Assert.Equal((true, "1.1", 30UL, EUpdateError.None), Check());
        Assert.Equal(0, _world.Manager.curHttpRetryCount);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"channel\":7}")]
    public void A_version_list_that_cannot_be_used_counts_as_a_failed_request(string badList)
    {
        var server = Answering();
        var good = server.VersionList;
        server.VersionList = badList;
        _world.Manager.remoteUrl = server.BaseUrl;
        _world.Manager.remoteUrls = [];

        Assert.Equal(EUpdateError.HttpUrlError, Check().Error);
        // The server answers 200 each time, but text that is not JSON, an empty array and a bare
        // object all use up retries like a failed request, and no manifest is requested.
        Assert.Equal(21, server.VersionListRequests);
        Assert.Equal(0, server.ManifestRequests);

        server.VersionList = good;
        // The failed check left the count used up; clearing it gives the good list a full set of
        // retries.
        _world.Manager.curHttpRetryCount = 0;
        Assert.Equal(EUpdateError.None, Check().Error);
    }

    [Theory]
    [InlineData(7, "0.7")]
    [InlineData(0, "0.0")]
    [InlineData(9, "0.5")]
    public void The_channel_entry_selects_the_version_and_an_unknown_channel_takes_the_last_entry(int channel, string expected)
    {
        var server = Answering(ScriptedContentServer.List((7, "0.7"), (0, "0.0"), (5, "0.5")));
        _world.Manager.channel = channel;
        _world.Manager.remoteUrls = [server.BaseUrl];

        Check();

        // Channel 0 finds its own entry, while 9 matches none and takes the last one, 0.5,
        // although that belongs to channel 5.
        Assert.Equal(expected, _world.Manager.latestVersion);
        // The last request is the manifest's, and its folder must be that of the selected version.
        Assert.EndsWith($"/{expected}/versions.csv", PathOf(server.Targets[^1]), StringComparison.Ordinal);
    }

    [Fact]
    public void A_later_check_keeps_an_unchanged_version_and_moves_between_two_entries_of_the_channel()
    {
        var server = Answering(ScriptedContentServer.List((Channel, "1.0")));
        _world.Manager.remoteUrls = [server.BaseUrl];
        Check();
        Check();
        Assert.Equal("1.0", _world.Manager.latestVersion);

        // With 1.0 already chosen, the check does not stop at the channel's first entry, which is
        // the same version, but takes the other one.
        server.VersionList = ScriptedContentServer.List((Channel, "1.0"), (Channel, "1.1"));
        Check();
        Assert.Equal("1.1", _world.Manager.latestVersion);
    }

    [Fact]
    public void A_manifest_equal_to_the_local_one_needs_no_update()
    {
        var server = Answering();
        _world.Manager.remoteUrls = [server.BaseUrl];
        // The remote manifest also lists game_slot1/x, which is missing here; per-game rows do not
        // count as a difference in server mode.
        WriteLocal($"1.1\nlobby/a,{A},10,1.0\nlobby/b,{B},20,1.1\n", files: ["lobby/a", "lobby/b"], sizes: [10, 20]);

        Assert.Equal((false, "1.1", 0UL, EUpdateError.None), Check());
        Assert.Contains(_world.Log, line => line.Text == "needDownLoadQueue == null  不需要下载");
        // With nothing to fetch the queue is null, not empty, so code that reads it must allow for
        // that.
        Assert.Null(_world.Manager.needDownLoadQueue);
    }

    [Fact]
    public void The_queue_leaves_out_per_game_files_and_the_size_is_the_sum_of_this_checks_rows()
    {
        var server = Answering();
        _world.Manager.remoteUrls = [server.BaseUrl];
        WriteLocal($"1.0\nlobby/a,{A},10,1.0\n", files: ["lobby/a"], sizes: [10]);

        // lobby/a matches in the manifest and on disk, and the per-game row is skipped, which
        // leaves only the 20 bytes of lobby/b.
        Assert.Equal((true, "1.1", 20UL, EUpdateError.None), Check());
        Assert.Equal(["lobby/b"], _world.Manager.needDownLoadQueue!.Select(row => row.path));

        // A second check after a failed batch reports this check's total again, not a running sum.
        Assert.Equal((true, "1.1", 20UL, EUpdateError.None), Check());
    }

    [Fact]
    public void A_row_the_local_manifest_claims_but_the_disk_lacks_is_fetched_again()
    {
        var server = Answering();
        _world.Manager.remoteUrls = [server.BaseUrl];
        // Both manifests are at 1.1 and list lobby/b with the same hash, so only a look at the
        // disk can reveal that the file is absent.
        WriteLocal($"1.1\nlobby/a,{A},10,1.0\nlobby/b,{B},20,1.1\n", files: ["lobby/a"], sizes: [10]);

        Assert.Equal((true, "1.1", 20UL, EUpdateError.None), Check());
        Assert.Equal(["lobby/b"], _world.Manager.needDownLoadQueue!.Select(row => row.path));
    }

    [Fact]
    public void A_queued_file_already_on_disk_and_verified_is_recorded_instead_of_fetched()
    {
        var bytes = "resumed content"u8.ToArray();
        var md5 = FileTool.GetMD5Hash(bytes);
        var server = Answering(manifest: $"1.1\nlobby/a,{A},10,1.0\nlobby/c,{md5},{bytes.Length},1.1\n");
        _world.Manager.remoteUrls = [server.BaseUrl];
        WriteLocal($"1.0\nlobby/a,{A},10,1.0\n", files: ["lobby/a"], sizes: [10]);
        // The file is on disk but has no row in the local manifest, as when a batch stopped before
        // recording it. Its hash matches the remote row, so the check adds the row, saves the
        // manifest as 1.1 and reports nothing to download.
        File.WriteAllBytes(_world.Save("lobby/c"), bytes);

        Assert.Equal((false, "1.1", 0UL, EUpdateError.None), Check());

        var saved = _world.SavedManifest()!;
        Assert.Equal("1.1", saved.version);
        Assert.Equal(md5, saved.GetVersionFileInfo("lobby/c")!.md5);
    }

    [Fact]
    public void A_remote_row_whose_path_would_leave_the_save_folder_is_refused_and_the_rest_is_queued()
    {
        var server = Answering(manifest: $"1.1\n../outside.bundle,eeee,5,1.1\nlobby/b,{B},20,1.1\n");
        _world.Manager.remoteUrls = [server.BaseUrl];

        // The refused row's 5 bytes are not in the total, and the check itself still ends without
        // an error.
        Assert.Equal((true, "1.1", 20UL, EUpdateError.None), Check());
        Assert.Equal(["lobby/b"], _world.Manager.needDownLoadQueue!.Select(row => row.path));
        Assert.Contains(_world.Errors, line => line.Contains("row refused", StringComparison.Ordinal) && line.Contains("../outside.bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void A_lobby_recheck_replaces_the_remote_manifest_and_tells_the_scripts_only()
    {
        var server = Answering();
        _world.Manager.remoteUrls = [server.BaseUrl];
        var boot = new List<EUpdateError>();
        _world.Manager.StartCheckUpdate((_, _, _, error) => boot.Add(error));
        _world.RunUntil(() => boot.Count == 1, 10, "the boot check");
        _world.Manager.EnterGame();
        var first = _world.Manager.remoteVersionInfo;

        // The version list still names 1.1, but the server gives this text for any versions.csv,
        // so the 1.2 asserted below comes from the manifest's own first line.
        server.Manifest = "1.2\nlobby/a,dddd,10,1.2\n";
        var lobby = 0;
        _world.Manager.inLobby = true;
        _world.Manager.OnInLobbyUpdate = () => lobby++;
        _world.Manager.GetValidDomain();
        _world.RunUntil(() => lobby == 1, 10, "the lobby re-check");

        // The boot callback must not fire again: in the lobby the result goes to OnInLobbyUpdate.
        // The manifest is a new object, so a reference kept from the boot check goes stale.
        Assert.Single(boot);
        Assert.NotSame(first, _world.Manager.remoteVersionInfo);
        Assert.Equal("1.2", _world.Manager.remoteVersionInfo!.version);

        // Asking for the manifest alone, without a new version list, must notify the lobby as
        // well.
        _world.Manager.RequestRemoteVersionInfo();
        _world.RunUntil(() => lobby == 2, 10, "the manifest-only re-check");
    }

    [Fact]
    public void Without_the_server_mode_the_package_manifest_is_compared_row_by_row_including_game_files()
    {
        File.WriteAllText(_world.Package(VersionInfo.FileName), RemoteManifest);
        _world.Manager.GameParam = null;

        // No server is created: the rows come from the package folder, and the save folder is
        // empty, so all three count: 10 + 20 + 40 = 70.
        Assert.Equal((true, "1.1", 70UL, EUpdateError.None), Check());
        Assert.Contains(_world.Log, line => line.Text == "ReadStreamingAssetsVersion url = " + _world.PackageFolder + "/versions.csv");
    }

    [Fact]
    public void Download_addresses_come_from_the_remote_rows_own_version_folder()
    {
        // The lobby/b row has no fourth field, so its address falls back to 1.1, while lobby/a
        // keeps its own 1.0 folder. A path without a row gives null.
        var server = Answering(manifest: $"1.1\nlobby/a,{A},10,1.0\nlobby/b,{B},20\n");
        _world.Manager.remoteUrls = [server.BaseUrl];
        Check();
        var platform = server.BaseUrl + "/version/" + PathUtil.GetPlatformName();

        Assert.Null(_world.Manager.GetAssetBundleDownloadUrl("lobby/missing"));
        Assert.Equal(platform + "/1.0/lobby/a", _world.Manager.GetAssetBundleDownloadUrl("lobby/a"));
        Assert.Equal(platform + "/1.1/lobby/b", _world.Manager.RowUrl(_world.Manager.GetFileInfo("lobby/b", true)!));
    }

    [Fact]
    public void Address_probing_takes_the_first_candidate_that_answers_and_then_reports_none_left()
    {
        var (a, b) = (Down(), Answering());
        var manager = _world.Manager;
        manager.remoteUrls = [a.BaseUrl, b.BaseUrl];
        // Probing moves on from the current index, so -1 makes the first candidate, index 0, the
        // first one tried.
        manager.checkValidRmoveUrlIndex = -1;
        (bool, string?, ulong, EUpdateError)? report = null;
        manager.OnIsNeedUpdate = (need, version, size, error) => report = (need, version, size, error);

        manager.StartCoroutine(manager.StartCheckValidDomain());
        _world.RunUntil(() => report is not null, 10, "the probe's check");

        Assert.Equal((true, "1.1", 30UL, EUpdateError.None), report);
        // Probes ask for the root path. A status of 500 counts as no answer, so a sees one probe
        // and nothing else, while b goes on to receive the check's requests.
        Assert.Equal(["/"], a.Targets);
        Assert.Equal("/", b.Targets[0]);
        Assert.Equal((b.BaseUrl, 1), (manager.remoteUrl, manager.checkValidRmoveUrlIndex));
        Assert.Contains(_world.Log, line => line.Text == "isNetworkError  " + a.BaseUrl);
        Assert.Contains(_world.Log, line => line.Text == "有效域名 = " + b.BaseUrl);

        manager.StartCoroutine(manager.StartCheckValidDomain());
        // No frame runs between the start and this assert: with the index on the last candidate,
        // the coroutine logs its message in its first step. The address in use stays as it was.
        Assert.Contains(_world.Log, line => line.Text == "没有可用的域名了");
        Assert.Equal(b.BaseUrl, manager.remoteUrl);
    }

    /// <summary>
    /// Cuts off the query, since the version-list request carries a time value that differs from
    /// run to run.
    /// </summary>
    private static string PathOf(string target) => target.Split('?')[0];

    private ScriptedContentServer Down()
    {
        var server = new ScriptedContentServer { Down = true };
        _servers.Add(server);
        return server;
    }

    private ScriptedContentServer Answering(string? list = null, string? manifest = null)
    {
        // The default list puts channel 5 first, so a check that simply took the first entry would
        // end up with 0.5 instead of 1.1.
        var server = new ScriptedContentServer(list ?? ScriptedContentServer.List((5, "0.5"), (Channel, "1.1")), manifest ?? RemoteManifest);
        _servers.Add(server);
        return server;
    }

    /// <summary>
    /// The nullable report separates "not called yet" from a report made up of default values. The
    /// wait is limited to 20 seconds, which has to cover a full round of retries.
    /// </summary>
    private (bool Need, string? Version, ulong Size, EUpdateError Error) Check()
    {
        (bool, string?, ulong, EUpdateError)? report = null;
        _world.Manager.StartCheckUpdate((need, version, size, error) => report = (need, version, size, error));
        _world.RunUntil(() => report is not null, 20, "the update check");
        return report!.Value;
    }

    /// <summary>
    /// Pairs files with sizes by index, so both arrays need the same length. The manifest is
    /// written independently of them, which lets a test claim rows that have no file. Content is
    /// all zeros, so sizes 10 and 20 give the hashes A and B.
    /// </summary>
    private void WriteLocal(string manifest, string[] files, int[] sizes)
    {
        File.WriteAllText(_world.Save(VersionInfo.FileName), manifest);
        for (var index = 0; index < files.Length; index++)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_world.Save(files[index]))!);
            File.WriteAllBytes(_world.Save(files[index]), new byte[sizes[index]]);
        }
    }
}
