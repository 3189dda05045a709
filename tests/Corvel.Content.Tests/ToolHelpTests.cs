/*
 * Starts the built tool as a separate process for each argument line and checks its exit code and
 * standard output.
 */
using System.Diagnostics;

namespace Corvel.Content.Tests;

/// <summary>The tool's command line as a user types it: help for the tool and for each verb.</summary>
public sealed class ToolHelpTests
{
    [Theory]
    [InlineData("--help", "build --source DIR")]
    [InlineData("-h", "serve --root DIR")]
    [InlineData("build --help", "--allow-partial")]
    [InlineData("serve -h", "--port P")]
    [InlineData("keygen --help", "keygen --out FILE")]
    public void Help_prints_the_usage_and_exits_0(string arguments, string expected)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Corvel.Content")) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Splitting on spaces passes "build --help" as two arguments, so no case can hold an
        // argument that contains a space.
        foreach (var argument in arguments.Split(' '))
        {
            start.ArgumentList.Add(argument);
        }

        using var tool = Process.Start(start)!;
        // Reading to the end before waiting keeps the tool from blocking on a full output pipe.
        var output = tool.StandardOutput.ReadToEnd();
        tool.WaitForExit();

        Assert.Equal(0, tool.ExitCode);
        Assert.StartsWith("usage: Corvel.Content", output, StringComparison.Ordinal);
        Assert.Contains(expected, output, StringComparison.Ordinal);
    }
}
