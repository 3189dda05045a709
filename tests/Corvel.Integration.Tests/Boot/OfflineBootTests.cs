/*
 * Boots the launcher against a content address that never answers and reads the result from the
 * loading screen and from the log. One run passes through three stages in order: the first
 * failures, the network-error prompt after the wait, and the retries that go on after the confirm.
 */
namespace Corvel.Integration.Tests.Boot;

/// <summary>A boot whose content server never answers, as a player without a connection sees and a support engineer reads it.</summary>
[Collection("Engine")]
public sealed class OfflineBootTests
{
    [Fact]
    public void Offline_the_screen_says_it_is_connecting_from_the_first_failure_keeps_the_logo_and_the_log_collapses_the_retries()
    {
        var dead = BootRun.DeadAddress();
        using var run = new BootRun(BootContent.Shared.CurrentPackage, addresses: _ => [dead]);
        // The wait is set to 4 so that the prompt falls inside the limit of 6 given to it below.
        var launcher = run.Start(l => l.bootWaitTimeOut = 4f);

        Assert.True(run.RunUntil(() => BootRun.TextOf(launcher.uiLoading?.status) == "Connecting…", 2), "the status line says what is retried within the first failures");
        var loading = launcher.uiLoading!;
        Assert.True(BootRun.Shown(loading.waiting), "the waiting indicator turns");
        // The splash holds its logo as a sprite and the loading screen as a texture, so the
        // sprite's texture is what the two can be compared by.
        var splashLogo = launcher.uiGameStart!.GetComponent<UIGameStart>()!.logo!.sprite!.texture;
        Assert.True(BootRun.Shown(loading.logo) && loading.logo!.texture == splashLogo, "the splash's logo stays on the backdrop");

        Assert.True(run.RunUntil(() => BootRun.Shown(loading.tipsPanel), 6), "after the wait the network-error prompt");
        run.Click(loading.confirm!);
        Assert.False(BootRun.Shown(loading.tipsPanel));
        Assert.True(BootRun.Shown(loading.logo), "the logo is still there after the confirm");
        Assert.True(BootRun.Shown(loading.waiting) && BootRun.TextOf(loading.status) == "Connecting…", "and the screen says it is connecting again");

        // Ten attempts a second: a few lines per ten seconds, then one line with the count of the rest.
        const string retry = "retry CheckBgAndLogo error = ";
        Assert.True(run.RunUntil(() => run.Lines.Any(l => l.Contains("more lines like \"" + retry, StringComparison.Ordinal)), 12), "the repeated lines are counted");
        // StartsWith leaves out the summary lines, which hold the same text further in, after a
        // quotation mark.
        var written = run.Lines.Count(l => l.StartsWith(retry, StringComparison.Ordinal));
        // A summary line must begin with its count, because the text before the first space is
        // parsed: "25 more lines like ..." adds 25, and several summaries add up.
        var counted = run.Lines.Where(l => l.Contains("more lines like \"" + retry, StringComparison.Ordinal))
            .Sum(l => int.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.InRange(written, 1, 6);
        Assert.True(counted > 20, $"{counted} retries were counted instead of written");
    }
}
