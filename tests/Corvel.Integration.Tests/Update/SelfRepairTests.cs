/*
 * Damages files in a device's save folder and checks that the next update repairs just those. Each
 * test publishes version 1.0, boots a device from its package so that nothing needs fetching,
 * flips a bit in one file, and then runs a check and a batch. The request count taken before the
 * check separates the repair's fetches from earlier ones. LocalContent and AssetBundleMgr keep
 * static state, so Dispose resets both, and the shared collection keeps these tests from running
 * beside others in it.
 */
using Corvel.Engine;

namespace Corvel.Integration.Tests.Update;

/// <summary>
/// A save folder whose files went bad after they were recorded: overwritten in part, rotted under an
/// unchanged size and time, or a bundle that fails its own checks when loaded. The next check fetches
/// exactly those files again and the device ends with the published content.
/// </summary>
[Collection("Engine")]
public sealed class SelfRepairTests : IDisposable
{
    private readonly string _device = Directory.CreateTempSubdirectory("corvel-device-").FullName;
    private readonly ContentRelease _release = new();
    private readonly List<DeviceRun> _runs = [];

    public void Dispose()
    {
        // A test that fails before its check would otherwise leave the switch on for the next
        // test.
        LocalContent.VerifyEveryFile = false;
        AssetBundleMgr.Reset();
        // The runs are disposed before the folder they work in is deleted.
        foreach (var run in _runs)
        {
            run.Dispose();
        }

        _release.Dispose();
        Directory.Delete(_device, recursive: true);
    }

    [Theory]
    [InlineData("overwritten in part", false)]
    [InlineData("rotted under the same size and time", true)]
    public void A_file_whose_bytes_differ_at_the_same_size_is_fetched_again(string damage, bool needsVerify)
    {
        var published = Publish();
        var run = Booted();
        var file = Path.Combine(run.SaveFolder, "data/f2.bin");
        var written = File.GetLastWriteTimeUtc(file);
        var bytes = File.ReadAllBytes(file);
        // Flipping one bit changes the content for certain and keeps the length. For data/f2.bin
        // that is byte 3500 of 7000.
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(file, bytes);
        if (needsVerify)
        {
            // Rewriting the file gave it a new time, which is enough for an ordinary check to
            // notice it. Putting the old time back leaves size and time as they were recorded, so
            // only reading the bytes can reveal the damage.
            File.SetLastWriteTimeUtc(file, written);

            // The stamp still vouches for the file: an ordinary check trusts it without reading it.
            Assert.Equal((false, EUpdateError.None), (run.Check().Need, run.LastCheck.Error));
            LocalContent.VerifyEveryFile = true;
        }

        var fetchedBefore = _release.Requests.Count;
        var check = run.Check();

        Assert.Equal((true, (ulong)bytes.Length, EUpdateError.None), (check.Need, check.Size, check.Error));
        Assert.Contains(run.Log, l => l.Text.StartsWith("data/f2.bin in the save folder is not the file its row names", StringComparison.Ordinal));
        // In the second case the test switched this on, so finding it off shows that the check
        // itself cleared it.
        Assert.False(LocalContent.VerifyEveryFile, damage + ": --verify-content checks once per run");
        run.StartBatch();
        run.RunUntil(() => run.Succeeded, 30, "the repairing batch");
        Assert.Equal(["data/f2.bin"], _release.ContentFetches(fetchedBefore));
        LaunchUpdateTests.AssertHoldsExactly(run, published);
        Assert.Equal((false, EUpdateError.None), (run.Check().Need, run.LastCheck.Error));
    }

    [Theory]
    [InlineData("header")]
    [InlineData("payload")]
    public void A_bundle_that_fails_its_own_checks_when_loaded_counts_as_missing_and_is_fetched_again(string part)
    {
        var published = Publish();
        var run = Booted();
        var file = Path.Combine(run.SaveFolder, "common");
        var bytes = File.ReadAllBytes(file);
        // Byte 6 lies in the header, so the bundle does not load at all. The second byte from the
        // end lies in the payload: the bundle still opens, and the damage shows only when an asset
        // is loaded from it.
        bytes[part == "header" ? 6 : bytes.Length - 2] ^= 0x01;
        File.WriteAllBytes(file, bytes);

        AssetBundleMgr.LoadABPath = run.SaveFolder;
        AssetBundleMgr.Initialize();
        var bundle = AssetBundleMgr.LoadAssetBundle("common", "test");
        if (part == "payload")
        {
            Assert.NotNull(bundle);
            Assert.Null(bundle!.LoadAsset<TextAsset>(bundle.GetAllAssetNames()[0]));
        }
        else
        {
            Assert.Null(bundle);
        }

        Assert.Contains(run.Log, l => l.Text == "common is damaged; it counts as missing and is fetched again");
        // Dropping the row from the saved manifest is what makes the next check treat the bundle
        // as missing.
        Assert.Null(run.SavedManifest()!.GetVersionFileInfo("common"));
        AssetBundleMgr.Reset();

        var fetchedBefore = _release.Requests.Count;
        // The whole bundle is due again, so the size to fetch equals the size in its published
        // row.
        Assert.Equal((true, published.GetVersionFileInfo("common")!.size), (run.Check().Need, run.LastCheck.Size));
        run.StartBatch();
        run.RunUntil(() => run.Succeeded, 30, "the repairing batch");
        Assert.Equal(["common"], _release.ContentFetches(fetchedBefore));
        LaunchUpdateTests.AssertHoldsExactly(run, published);
    }

    private VersionInfo Publish()
    {
        for (var index = 0; index < 4; index++)
        {
            // Gives sizes of 6000, 6500, 7000 and 7500 bytes. The bundle named common is not
            // written here; it comes with ContentRelease.
            _release.WriteFile($"data/f{index}.bin", 6000 + index * 500);
        }

        return _release.Build("1.0");
    }

    /// <summary>A device that copied the package of the published version: nothing to fetch, every file stamped.</summary>
    private DeviceRun Booted()
    {
        var run = new DeviceRun(_device, _release.SnapshotPackage("1.0"));
        // Registered before the assertions, so that Dispose also reaches a run whose boot fails
        // them.
        _runs.Add(run);
        // Tuple elements are evaluated from left to right, so LastCheck belongs to the check just
        // made.
        Assert.Equal((false, EUpdateError.None), (run.StartAndCheck().Need, run.LastCheck.Error));
        Assert.True(File.Exists(Path.Combine(run.SaveFolder, ContentStamps.FileName)));
        return run;
    }
}
