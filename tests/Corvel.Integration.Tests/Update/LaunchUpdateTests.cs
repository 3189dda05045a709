/*
 * Follows a device through ordinary updates: publish a version, snapshot its package, publish a
 * newer one, then start the app and compare what was fetched and saved. One ContentRelease serves
 * the whole test, and its request log shows which files were downloaded. Start creates runs on the
 * shared device folder, so a test disposes one run before starting the next. AssertHoldsExactly is
 * the common final check and is also used by the other update tests.
 */
using Corvel.Engine;

namespace Corvel.Integration.Tests.Update;

/// <summary>
/// The boot's update against the content tool's build and server: first-start copy, update check and the
/// launch batch on a fresh device, then later starts as new versions are published.
/// </summary>
[Collection("Engine")]
public sealed class LaunchUpdateTests : IDisposable
{
    private readonly string _device = Directory.CreateTempSubdirectory("corvel-device-").FullName;
    private readonly ContentRelease _release = new();
    private readonly List<DeviceRun> _runs = [];

    public void Dispose()
    {
        // Runs end before the server and the folder they use. A test may have disposed a run
        // already, so a second Dispose must do no harm.
        foreach (var run in _runs)
        {
            run.Dispose();
        }

        _release.Dispose();
        Directory.Delete(_device, recursive: true);
    }

    [Fact]
    public void A_fresh_device_copies_checks_and_downloads_to_exactly_the_published_content_and_then_needs_nothing()
    {
        for (var index = 0; index < 8; index++)
        {
            _release.WriteFile($"data/f{index}.bin", 5000 + index * 3000);
        }

        _release.Build("1.0.0");
        var package = _release.SnapshotPackage("1.0.0");
        _release.WriteFile("data/f1.bin", 9000, edition: 1);
        _release.WriteFile("data/f5.bin", 20_000, edition: 1);
        _release.WriteFile("data/new/g.bin", 7000);
        _release.Write("lua/Lobby/Main.lua", "return { name = 'lobby', edition = 2 }\n");
        var published = _release.Build("1.0.1");
        // The edited script lua/Lobby/Main.lua is published as luabytes/lobby, so that is the name
        // expected among the downloads.
        var changed = new[] { "data/f1.bin", "data/f5.bin", "data/new/g.bin", "luabytes/lobby" };

        var run = Start(package);
        var check = run.StartAndCheck();

        Assert.True(run.Copied);
        Assert.Equal(UpdateManager.UpdateFromServer, run.Manager.GameParam);
        Assert.Equal([_release.Server.BaseUrl], run.Manager.remoteUrls!);
        // The three data files add up to 9000 + 20000 + 7000 = 36000 bytes; the size of
        // luabytes/lobby is known only from the manifest, hence the sum over its rows.
        Assert.Equal((true, "1.0.1", Sizes(published, changed), EUpdateError.None), check);
        var progress = new List<(ulong Done, ulong Total)>();
        run.StartBatch((done, total) => progress.Add((done, total)));
        run.RunUntil(() => run.Succeeded, 30, "the launch batch");

        Assert.Equal(changed.Order(), _release.ContentFetches().Order());
        // The last progress report must have done equal to total, and both equal to the size the
        // check announced.
        Assert.Equal((check.Size, check.Size), progress[^1]);
        AssertHoldsExactly(run, published);
        Assert.Empty(run.Errors);

        Assert.Equal((false, "1.0.1", 0UL, EUpdateError.None), run.Check());
        run.Dispose();

        var again = Start(package);
        Assert.Equal((false, "1.0.1", 0UL, EUpdateError.None), again.StartAndCheck());
        Assert.False(again.Copied);
        // Counts from the first request on, so an unchanged number shows that the second start
        // downloaded nothing.
        Assert.Equal(changed.Length, _release.ContentFetches().Count());
    }

    [Fact]
    public void Content_names_with_characters_that_mean_something_in_an_address_are_fetched_under_their_names()
    {
        // In a raw address "#" and "?" would end the path and "%" would begin an escape, so these
        // names arrive only if they are escaped on the way out and unescaped by the server.
        string[] names = ["data/a#b.bin", "data/what?.bin", "data/100%.bin", "data/two words.bin", "data/ünï/çødé.bin"];
        _release.Build("1.0.0");
        var package = _release.SnapshotPackage("1.0.0");
        foreach (var name in names)
        {
            _release.WriteFile(name, 3000 + name.Length);
        }

        var published = _release.Build("1.0.1");
        var run = Start(package);
        Assert.True(run.StartAndCheck().Need);
        run.StartBatch();
        run.RunUntil(() => run.Succeeded, 30, "the launch batch");

        // The log holds escaped paths, so they are decoded before comparing. Sorting both sides
        // keeps the order of downloads out of the test.
        Assert.Equal(names.Order(), _release.ContentFetches().Select(Uri.UnescapeDataString).Order());
        AssertHoldsExactly(run, published);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_new_version_with_one_changed_file_fetches_that_file_alone()
    {
        for (var index = 0; index < 5; index++)
        {
            _release.WriteFile($"data/f{index}.bin", 4000);
        }

        _release.Build("2.0.0");
        var package = _release.SnapshotPackage("2.0.0");
        Start(package).Boot();
        // The package and the server are both at 2.0.0, so the first boot is served by the copy
        // alone.
        Assert.Empty(_release.ContentFetches());
        _runs[^1].Dispose();

        // The size stays 4000 and only the edition changes, so the old and new rows differ in
        // their hash and not in length.
        _release.WriteFile("data/f3.bin", 4000, edition: 7);
        var published = _release.Build("2.0.1");
        var served = _release.Requests.Count;
        var run = Start(package);

        Assert.Equal((true, "2.0.1", 4000UL, EUpdateError.None), run.StartAndCheck());
        run.StartBatch();
        run.RunUntil(() => run.Succeeded, 30, "the launch batch");

        Assert.Equal(["data/f3.bin"], _release.ContentFetches(served));
        Assert.Contains(_release.Requests.Skip(served), line => line.StartsWith("GET /version/StandaloneLinux64/2.0.1/data/f3.bin 200", StringComparison.Ordinal));
        AssertHoldsExactly(run, published);
    }

    [Fact]
    public void A_device_whose_save_folder_lost_a_marker_copies_again_and_fetches_what_the_copy_took_back()
    {
        _release.WriteFile("data/a.bin", 3000);
        _release.Build("3.0.0");
        var package = _release.SnapshotPackage("3.0.0");
        _release.WriteFile("data/a.bin", 3500, edition: 1);
        var published = _release.Build("3.0.1");
        Start(package).Boot();
        _runs[^1].Dispose();
        // Without versions.csv the next start copies the package again, which puts the 3000 byte
        // a.bin of 3.0.0 back over the 3500 byte one already downloaded.
        File.Delete(Path.Combine(_device, "save", VersionInfo.FileName));

        var run = Start(package);
        Assert.Equal((true, "3.0.1", 3500UL, EUpdateError.None), run.StartAndCheck());
        Assert.True(run.Copied);
        run.StartBatch();
        run.RunUntil(() => run.Succeeded, 30, "the launch batch");

        // One fetch comes from the first boot and one from the batch after the second copy.
        Assert.Equal(["data/a.bin", "data/a.bin"], _release.ContentFetches());
        AssertHoldsExactly(run, published);
    }

    /// <summary>
    /// A path the manifest does not list makes this throw, so a misspelt name cannot count as zero
    /// bytes.
    /// </summary>
    private static ulong Sizes(VersionInfo manifest, IEnumerable<string> paths) =>
        paths.Aggregate(0UL, (sum, path) => sum + manifest.GetVersionFileInfo(path)!.size);

    /// <summary>versions.csv holds the published version and exactly its rows, and every file matches its row.</summary>
    internal static void AssertHoldsExactly(DeviceRun run, VersionInfo published)
    {
        var saved = run.SavedManifest()!;
        Assert.Equal(published.version, saved.version);
        // Rows are compared sorted and by path, hash and size, so neither their order nor their
        // version column matters.
        Assert.Equal(
            published.infoList.Select(row => (row.path, row.md5, row.size)).Order(),
            saved.infoList.Select(row => (row.path, row.md5, row.size)).Order());
        // The manifest alone could claim files that are not there, so each row is also checked
        // against the file on disk.
        foreach (var row in saved.infoList)
        {
            Assert.True(ContentCheck.FileMatches(Path.Combine(run.SaveFolder, row.path), row), row.path + " does not match its row");
        }
    }

    private DeviceRun Start(string package)
    {
        var run = new DeviceRun(_device, package);
        // Registered so that Dispose ends the run, and so that a test can reach the latest one as
        // the last entry.
        _runs.Add(run);
        return run;
    }
}
