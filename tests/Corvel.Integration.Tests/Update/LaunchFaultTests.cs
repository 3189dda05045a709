/*
 * Runs the update against a server that misbehaves on request, and against runs disposed before
 * they finish. A FaultPlan decides per request what the server does, while TwoVersions supplies a
 * 1.0 package and a larger 1.1 to download. Where the manifest matters during the batch, a
 * ManifestWatch on the save folder is opened before the first run and disposed before its findings
 * are read. Runs and watches disposed inside a test are disposed again by Dispose, so they must
 * tolerate a second call.
 */
using Corvel.Content.Serve;

namespace Corvel.Integration.Tests.Update;

/// <summary>
/// The boot's update through a misbehaving content server and through a process killed mid-batch: it
/// ends with exactly the published content, and versions.csv never records anything else.
/// </summary>
[Collection("Engine")]
public sealed class LaunchFaultTests : IDisposable
{
    /// <summary>
    /// Serves both as the kinds to draw from and as the set that must have occurred, so a kind
    /// added here must also turn up in the seeded run.
    /// </summary>
    private static readonly FaultKind[] EveryFault =
        [FaultKind.Status500, FaultKind.Status404, FaultKind.ResetMidBody, FaultKind.Stall, FaultKind.Truncate, FaultKind.WrongBytes];

    private readonly string _device = Directory.CreateTempSubdirectory("corvel-device-").FullName;
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var owned in Enumerable.Reverse(_owned))
        {
            owned.Dispose();
        }

        Directory.Delete(_device, recursive: true);
    }

    [Fact]
    public void Through_seeded_faults_of_every_kind_the_batch_ends_with_verified_files_only()
    {
        var plan = FaultPlan.Seeded(20261223, 0.45, EveryFault, passFromAttempt: 5);
        // The server gets this outer plan, which asks the seeded one for each answer and sets the
        // stall length; its Decisions are therefore the ones checked at the end.
        var faults = new FaultPlan(request => Decide(plan, request)) { StallDuration = TimeSpan.FromSeconds(2) };
        var release = Own(new ContentRelease(faults));
        var (package, before, published) = TwoVersions(release, files: 30);
        var watch = Own(new ManifestWatch(Path.Combine(_device, "save"), before, published));

        var run = Own(new DeviceRun(_device, package));
        var check = CheckUntilAnswered(run);
        Assert.Equal((true, published.version, EUpdateError.None), (check.Need, check.Version, check.Error));
        run.StartBatch();
        run.RunUntil(() => run.Succeeded, 90, "the launch batch through faults");
        watch.Dispose();

        LaunchUpdateTests.AssertHoldsExactly(run, published);
        Assert.Empty(watch.Problems);
        // Without at least one read, an empty problem list would prove nothing.
        Assert.True(watch.Reads > 0);
        Assert.Equal(EveryFault.Order(), faults.Decisions.Select(decision => decision.Fault).Where(fault => fault != FaultKind.None).Distinct().Order());
    }

    [Fact]
    public void A_run_killed_mid_batch_resumes_on_the_next_start_and_fetches_only_what_is_missing()
    {
        // The plan's lambda captures this variable, so setting it to false later ends the stalls
        // on the same running server.
        var stalling = true;
        var stalled = new[] { "data/f2.bin", "data/f9.bin", "data/f15.bin" };
        var faults = new FaultPlan(request => stalling && stalled.Any(path => request.Path.EndsWith("/" + path, StringComparison.Ordinal)) ? FaultKind.Stall : FaultKind.None)
        {
            // Longer than the 30 second wait below, so the three held files cannot arrive while
            // the first run is still being watched.
            StallDuration = TimeSpan.FromSeconds(60),
        };
        var release = Own(new ContentRelease(faults));
        var (package, before, published) = TwoVersions(release, files: 20);
        var watch = Own(new ManifestWatch(Path.Combine(_device, "save"), before, published));

        var first = Own(new DeviceRun(_device, package));
        Assert.True(first.StartAndCheck().Need);
        var fetched = published.infoList.Where(row => row.path.StartsWith("data/", StringComparison.Ordinal) && !stalled.Contains(row.path)).ToArray();
        first.StartBatch();
        // The batch cannot succeed while three files stall, so the wait looks at the files
        // themselves: of the 22 that TwoVersions writes, the 19 not held back must match their
        // rows.
        first.RunUntil(() => fetched.All(row => ContentCheck.FileMatches(Path.Combine(first.SaveFolder, row.path), row)), 30, "the unstalled files");
        first.Dispose();

        // Although most files are already 1.1, the recorded version is still 1.0, which makes the
        // next start check again.
        Assert.Equal(before.version, ManifestFile.Read(Path.Combine(_device, "save"))!.version);
        stalling = false;
        var served = release.Requests.Count;
        var second = Own(new DeviceRun(_device, package));
        var check = second.StartAndCheck();

        Assert.False(second.Copied);
        // Only the held files count towards the size: f2 has 25000 bytes, f9 42500 and f15 57500,
        // so 125000 in all.
        Assert.Equal((true, published.version, stalled.Sum(path => (long)published.GetVersionFileInfo(path)!.size)), (check.Need, check.Version, (long)check.Size));
        second.StartBatch();
        second.RunUntil(() => second.Succeeded, 30, "the resumed batch");
        watch.Dispose();

        Assert.Equal(stalled.Order(), release.ContentFetches(served).Order());
        LaunchUpdateTests.AssertHoldsExactly(second, published);
        Assert.Empty(watch.Problems);
    }

    [Fact]
    public void A_run_killed_during_the_first_start_copy_copies_again_on_the_next_start()
    {
        var release = Own(new ContentRelease());
        var (package, _, published) = TwoVersions(release, files: 12);
        var save = Path.Combine(_device, "save");

        var first = Own(new DeviceRun(_device, package));
        Assert.True(GloablVersionTool.NeedCopy());
        // Started directly rather than through StartAndCheck, which would run the copy to its end;
        // here it can be cut off after about four of the twelve numbered files.
        first.Manager.StartCoroutine(FirstStartCopy.InitFirstStartGameData(null));
        first.RunUntil(() => Directory.Exists(Path.Combine(save, "data")) && Directory.EnumerateFiles(Path.Combine(save, "data"), "*.bin").Count() >= 4, 10, "a few copied files");
        first.Dispose();

        Assert.True(File.Exists(Path.Combine(save, "data/f0.bin")));
        // The copy has left data files but no versions.csv yet, and the second start has to copy
        // again from this state.
        Assert.False(File.Exists(Path.Combine(save, VersionInfo.FileName)));
        var second = Own(new DeviceRun(_device, package));
        second.Boot();

        Assert.True(second.Copied);
        LaunchUpdateTests.AssertHoldsExactly(second, published);
    }

    private static FaultKind Decide(FaultPlan seeded, FaultRequest request) => seeded.Decide(request.Method, request.Path);

    /// <summary>The user's retry from the error prompt: the check is run again until it answers (bounded).</summary>
    private static (bool Need, string? Version, ulong Size, EUpdateError Error) CheckUntilAnswered(DeviceRun run)
    {
        var check = run.StartAndCheck();
        // Only an HttpUrlError is retried, at most ten times. Retries call Check alone, since the
        // configuration and the first-start copy were done by StartAndCheck.
        for (var retry = 0; check.Error == EUpdateError.HttpUrlError && retry < 10; retry++)
        {
            check = run.Check();
        }

        return check;
    }

    /// <summary>Version 1.0 in the package, version 1.1 on the server with every data file changed and a few added.</summary>
    private static (string Package, VersionInfo Before, VersionInfo Published) TwoVersions(ContentRelease release, int files)
    {
        for (var index = 0; index < files; index++)
        {
            release.WriteFile($"data/f{index}.bin", 8000 + index * 1500);
        }

        var before = release.Build("1.0");
        var package = release.SnapshotPackage("1.0");
        for (var index = 0; index < files; index++)
        {
            release.WriteFile($"data/f{index}.bin", 20_000 + index * 2500, edition: 1);
        }

        // These two have no counterpart in the package, so they can only come from the server; one
        // is just a single byte long.
        release.WriteFile("data/added/a.bin", 30_000);
        release.WriteFile("data/added/b.bin", 1);
        return (package, before, release.Build("1.1"));
    }

    private T Own<T>(T owned)
        where T : IDisposable
    {
        _owned.Add(owned);
        return owned;
    }
}
