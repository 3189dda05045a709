/*
 * Covers files that the boot leaves at their packaged version although the server has a newer one.
 * The constructor publishes 1.0, snapshots it as the device's package, publishes 1.1 with both
 * game files changed, and boots the device. The tests then bring in one file, either through
 * DownLoadTaskManager or by handing fetched bytes to UpdateDownLoadInfo. In both ways the file on
 * disk and its row in the saved manifest must change together, and only when the bytes match the
 * published row.
 */
using Corvel.Content.Serve;
using Corvel.Engine.Networking;

namespace Corvel.Integration.Tests.Update;

/// <summary>Single files fetched after the boot: the scripts' download task and the on-demand store of the resources facade.</summary>
[Collection("Engine")]
public sealed class SingleFileDownloadTests : IDisposable
{
    private const string ScriptFile = "game_slot1/a.bin";
    private const string OnDemandFile = "game_slot1/b.bin";
    private readonly string _device = Directory.CreateTempSubdirectory("corvel-device-").FullName;
    private readonly ContentRelease _release;
    private readonly DeviceRun _run;
    private readonly VersionInfo _published;
    private readonly VersionInfo _packaged;

    public SingleFileDownloadTests()
    {
        // The first request for the script file of version 1.1 is answered with wrong bytes and
        // later ones correctly, so one test can see a failed download and then a good one.
        _release = new ContentRelease(new FaultPlan(request =>
            request.Path.EndsWith("/1.1/" + ScriptFile, StringComparison.Ordinal) && request.Attempt == 1 ? FaultKind.WrongBytes : FaultKind.None));
        _release.WriteFile(ScriptFile, 12_000);
        _release.WriteFile(OnDemandFile, 9000);
        _packaged = _release.Build("1.0");
        // Taken before the files are overwritten, so the package holds the 1.0 content.
        var package = _release.SnapshotPackage("1.0");
        _release.WriteFile(ScriptFile, 15_000, edition: 1);
        // The size stays at 9000 in both versions, so comparing sizes cannot tell them apart.
        _release.WriteFile(OnDemandFile, 9000, edition: 1);
        _published = _release.Build("1.1");
        _run = new DeviceRun(_device, package);
        _run.Boot();
    }

    public void Dispose()
    {
        _run.Dispose();
        _release.Dispose();
        Directory.Delete(_device, recursive: true);
    }

    [Fact]
    public void The_boot_leaves_game_files_alone()
    {
        // The check reports nothing to fetch and stays at 1.0, although 1.1 is already published
        // with other game files.
        Assert.Equal((false, "1.0", 0UL, EUpdateError.None), _run.LastCheck);
        Assert.Equal(Row(_packaged, ScriptFile).md5, Row(_run.SavedManifest()!, ScriptFile).md5);
        Assert.Empty(_release.ContentFetches());
    }

    [Fact]
    public void A_script_download_stores_and_records_only_a_verified_file_and_reports_a_bad_one_as_a_net_error()
    {
        var remote = Row(_published, ScriptFile);
        // The address uses the version named in the file's row, which leads to the folder the
        // fault plan watches.
        var baseUrl = _run.Manager.GetRemotePlatformPath(null) + "/" + remote.version;
        var errors = new List<int>();
        var done = new List<string>();
        var progress = new List<(ulong Done, ulong Total)>();

        DownLoadTaskManager.Instance.AddTask(baseUrl, ScriptFile, (current, total) => progress.Add((current, total)), errors.Add, done.Add);
        _run.RunUntil(() => errors.Count == 1, 10, "the failed download's report");
        // Runs the host a little longer, so that a late second error or a completion call would
        // show up in the lists.
        _run.Host.Step(0.2);

        Assert.Equal([(int)EUpdateError.NetError], errors);
        Assert.Empty(done);
        // After the failure both the old file and its old row are still in place.
        Assert.Equal(Row(_packaged, ScriptFile).md5, FileTool.GetFileMd5(Path.Combine(_run.SaveFolder, ScriptFile)));
        Assert.Equal(Row(_packaged, ScriptFile).md5, Row(_run.SavedManifest()!, ScriptFile).md5);

        DownLoadTaskManager.Instance.AddTask(baseUrl, ScriptFile, (current, total) => progress.Add((current, total)), errors.Add, done.Add);
        _run.RunUntil(() => done.Count == 1, 10, "the second download");

        Assert.Equal([ScriptFile], done);
        Assert.Single(errors);
        // The last progress report has to reach the full size, here 15,000 of 15,000 bytes.
        Assert.Equal((remote.size, remote.size), progress[^1]);
        Assert.True(ContentCheck.FileMatches(Path.Combine(_run.SaveFolder, ScriptFile), remote));
        Assert.Equal(remote.md5, Row(_run.SavedManifest()!, ScriptFile).md5);
    }

    [Fact]
    public void A_script_download_of_a_name_the_server_does_not_list_starts_nothing()
    {
        var served = _release.Requests.Count;

        Assert.Throws<ArgumentException>(() => DownLoadTaskManager.Instance.AddTask(_release.Server.BaseUrl, "game_slot1/none.bin", null, null, null));
        // The name is refused inside AddTask. Stepping the host afterwards gives a request that
        // was queued all the same time to reach the server and raise the count.
        _run.Host.Step(0.5);

        Assert.Equal(served, _release.Requests.Count);
    }

    [Fact]
    public void An_on_demand_file_is_stored_only_when_its_bytes_are_the_rows_file()
    {
        var url = _run.Manager.GetAssetBundleDownloadUrl(OnDemandFile)!;
        using var request = WebRequest.Get(url);
        request.SendWebRequest();
        _run.RunUntil(() => request.isDone, 10, "the on-demand fetch");
        var bytes = request.downloadHandler.data;
        // ToArray makes a copy, so changing its last byte leaves the good bytes intact for the
        // accepted call below.
        var tampered = bytes.ToArray();
        tampered[^1] ^= 0x5a;

        Assert.False(_run.Manager.UpdateDownLoadInfo(OnDemandFile, tampered));
        Assert.Equal(Row(_packaged, OnDemandFile).md5, Row(_run.SavedManifest()!, OnDemandFile).md5);
        Assert.Equal(Row(_packaged, OnDemandFile).md5, FileTool.GetFileMd5(Path.Combine(_run.SaveFolder, OnDemandFile)));
        // Correct bytes do not help a name that has no row.
        Assert.False(_run.Manager.UpdateDownLoadInfo("game_slot1/none.bin", bytes));

        Assert.True(_run.Manager.UpdateDownLoadInfo(OnDemandFile, bytes));
        Assert.True(ContentCheck.FileMatches(Path.Combine(_run.SaveFolder, OnDemandFile), Row(_published, OnDemandFile)));
        Assert.Equal(Row(_published, OnDemandFile).md5, Row(_run.SavedManifest()!, OnDemandFile).md5);
        Assert.True(_run.Manager.FileInfoExist(OnDemandFile));
    }

    /// <summary>
    /// GetVersionFileInfo returns null for a path without a row, so this is meant for paths the
    /// test has published.
    /// </summary>
    private static VersionFileInfo Row(VersionInfo manifest, string path) => manifest.GetVersionFileInfo(path)!;
}
