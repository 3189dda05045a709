/*
 * Drives RepeatLimitedLog with a clock set by hand, checking that it limits each message key
 * separately and reports how many lines it dropped.
 */
namespace Corvel.Engine.Tests.Core;

public class RepeatLimitedLogTests
{
    [Fact]
    public void Each_key_passes_its_first_lines_per_window_and_the_next_window_opens_with_the_count_of_the_rest()
    {
        using var log = new LogCapture();
        var now = TimeSpan.Zero;
        var gate = new RepeatLimitedLog(linesPerWindow: 3, window: TimeSpan.FromSeconds(1), clock: () => now);

        var admitted = Enumerable.Range(0, 10).Count(_ => gate.Admit(LogType.Error, "bad {0}"));
        Assert.Equal(3, admitted);
        Assert.True(gate.Admit(LogType.Error, "other {0}"), "keys are limited apart");

        now = TimeSpan.FromSeconds(1.5);
        Assert.True(gate.Admit(LogType.Error, "bad {0}"));
        // Ten attempts less three admitted leaves 7. The summary comes only with the next admitted
        // line, so it gives the 1.5 s that really passed, not the one-second window.
        Assert.Equal([(LogType.Error, "7 more lines like \"bad {0}\" were left out in the last 1.5 s")], log.Lines.Where(l => l.Text.Contains("bad")));

        // A window in which nothing was left out opens silently.
        now = TimeSpan.FromSeconds(3);
        Assert.True(gate.Admit(LogType.Warning, "other {0}"));
        Assert.Single(log.Lines, l => l.Text.Contains("left out") && (l.Text.Contains("\"bad {0}\"") || l.Text.Contains("\"other {0}\"")));
    }
}
