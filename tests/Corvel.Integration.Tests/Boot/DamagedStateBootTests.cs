/*
 * Puts bad files in the save folder, or makes the server refuse the manifest, and then checks that
 * the boot recovers or stops at its prompt. Files are written after the BootRun is created, which
 * sets up the Application folders, and before Start, so that the launcher meets them on its first
 * read. Afterwards the log, the recorded errors and the file sizes show which source the boot used
 * and whether the content was fetched again.
 */
using Corvel.Content.Serve;
using Corvel.Engine;

namespace Corvel.Integration.Tests.Boot;

/// <summary>Boots on a damaged save folder and against a manifest that keeps failing: the boot completes, or ends in the error prompt.</summary>
[Collection("Engine")]
public sealed class DamagedStateBootTests
{
    [Theory]
    [InlineData("torn")]
    [InlineData("empty")]
    [InlineData("binary")]
    public void A_damaged_config_bytes_in_the_save_folder_gives_way_to_the_packaged_one(string damage)
    {
        using var run = new BootRun(BootContent.Shared.CurrentPackage);
        var packaged = File.ReadAllText(Path.Combine(Application.streamingAssetsPath, BuildConfig.configFileName));
        var saved = Path.Combine(Application.persistentDataPath, BuildConfig.configFileName);
        // "torn" keeps the first half of the text, so 200 characters leave 100 and the JSON breaks
        // off in the middle. "empty" writes a file of zero bytes, and "binary" falls to the
        // default arm.
        File.WriteAllBytes(saved, damage switch
        {
            "torn" => System.Text.Encoding.UTF8.GetBytes(packaged[..(packaged.Length / 2)]),
            "empty" => [],
            _ => [0xFF, 0x00, 0x7B, 0xC3, 0x28],
        });
        var launcher = run.Start();

        Assert.True(run.RunUntil(() => run.Logged("StarGame"), 30), "the boot reaches the script start");
        Assert.Equal(AppConfig.Parse(packaged).updateUrls, launcher.appConfig!.updateUrls);
        // The count is exact: a missing report fails the test, and so does an additional one.
        Assert.Equal(2, run.Test.Errors.Count(e => e.StartsWith("config.bytes in the save folder cannot be used", StringComparison.Ordinal)));
        Assert.False(run.Logged("error json"));
    }

    [Fact]
    public void A_config_bytes_with_keys_given_twice_is_read_and_its_secrets_stay_out_of_the_log()
    {
        using var run = new BootRun(BootContent.Shared.CurrentPackage);
        var packaged = File.ReadAllText(Path.Combine(Application.streamingAssetsPath, BuildConfig.configFileName));
        // Dropping the opening brace of the packaged text joins its keys to the new ones in a
        // single object: {"a":1} ends up as { ..., "a":1}. This needs a packaged object with at
        // least one key, because of the comma before it.
        var twice = "{ \"adJustToken\": \"first5ecret\", \"openLog\": true, \"adJustToken\": \"second5ecret\", " + packaged.TrimStart()[1..];
        File.WriteAllText(Path.Combine(Application.persistentDataPath, BuildConfig.configFileName), twice);
        var launcher = run.Start();

        Assert.True(run.RunUntil(() => run.Logged("StarGame"), 30), "the boot reaches the script start");
        Assert.Equal(AppConfig.Parse(packaged).updateUrls, launcher.appConfig!.updateUrls);
        // The fragment is common to both token values, so a log line with either of them fails.
        Assert.DoesNotContain(run.Lines, l => l.Contains("5ecret", StringComparison.Ordinal));
        // Proves that the save folder's copy was read; the matching updateUrls alone could also
        // come from the packaged file.
        Assert.Contains(run.Lines, l => l.StartsWith("LoadConfig 读取存档目录配置", StringComparison.Ordinal));
    }

    [Fact]
    public void A_versions_csv_beyond_the_manifest_limit_counts_as_no_manifest_and_the_content_is_fetched_again()
    {
        using var run = new BootRun(BootContent.Shared.CurrentPackage);
        // The limit is static and outlives the test, so it is remembered here and put back in the
        // finally block.
        var limit = GloablVersionTool.MaxManifestBytes;
        GloablVersionTool.MaxManifestBytes = 64 * 1024;
        try
        {
            // A save folder that needs no first-start copy, whose manifest is one giant line.
            foreach (var marker in new[] { "startBg.png", BuildConfig.configFileName })
            {
                File.Copy(Path.Combine(Application.streamingAssetsPath, marker), Path.Combine(Application.persistentDataPath, marker));
            }

            var manifest = Path.Combine(Application.persistentDataPath, VersionInfo.FileName);
            // The middle line alone has 102,400 characters, well over the lowered limit of 65,536
            // bytes.
            File.WriteAllText(manifest, "1.0.1\n" + new string('x', 100 * 1024) + ",0,1,1.0.1\n");
            run.Start();

            Assert.True(run.RunUntil(() => run.Logged("StarGame"), 40), "the boot reaches the script start");
            Assert.Contains(run.Lines, l => l.StartsWith("local versions.csv not usable", StringComparison.Ordinal) && l.Contains("more than a manifest may", StringComparison.Ordinal));
            // The file on disk is now under the limit, so the giant manifest has been replaced and
            // not just ignored.
            Assert.True(new FileInfo(manifest).Length < GloablVersionTool.MaxManifestBytes);
            Assert.Equal(BootContent.LargeSize, new FileInfo(Path.Combine(Application.persistentDataPath, BootContent.LargeFile)).Length);
        }
        finally
        {
            GloablVersionTool.MaxManifestBytes = limit;
        }
    }

    [Fact]
    public void A_manifest_answering_404_ends_in_the_error_prompt_after_the_retries_and_is_then_left_alone()
    {
        var storm = true;
        var faults = new FaultPlan(request => storm && request.Path.EndsWith("/" + VersionInfo.FileName, StringComparison.Ordinal) ? FaultKind.Status404 : FaultKind.None);
        using var run = new BootRun(BootContent.Shared.ShippedPackage, faults);
        var launcher = run.Start();
        // Counts from the server's request list, so it sees what was really sent. The slash and
        // the space around the name pin it to the last part of the path.
        int ManifestRequests() => run.Served.Count(l => l.Contains("/" + VersionInfo.FileName + " ", StringComparison.Ordinal));

        Assert.True(run.RunUntil(() => launcher.uiLoading != null && BootRun.Shown(launcher.uiLoading.tipsPanel), 30), "the error prompt appears");
        var retries = UpdateManager.Instance.HttpRetryCount;
        // The first attempt plus its retries: a retry count of 3 would mean 4 requests.
        Assert.Equal(retries + 1, ManifestRequests());
        // Lets the boot run on with the prompt open. An unchanged count shows that nothing is
        // requested until the player confirms.
        run.Test.Host.Step(3);
        Assert.Equal(retries + 1, ManifestRequests());
        Assert.False(run.Logged("StarGame"));

        storm = false;
        run.Click(launcher.uiLoading!.confirm!);
        Assert.True(run.RunUntil(() => run.Logged("StarGame"), 30), "the retried check completes the boot");
        Assert.Equal(BootContent.LargeSize, new FileInfo(Path.Combine(Application.persistentDataPath, BootContent.LargeFile)).Length);
    }
}
