/*
 * Runs the build verb in-process through BuildCommand.Run on a fixture source and checks the
 * returned exit code together with what the run left in the output folder.
 */
using Corvel.Content.Build;

namespace Corvel.Content.Tests.Build;

/// <summary>The "build" verb's command line: what it publishes and its exit codes.</summary>
public sealed class BuildCommandTests : IDisposable
{
    private readonly SourceFixture _source = new();

    public void Dispose() => _source.Dispose();

    [Fact]
    public void The_verb_publishes_with_the_given_server_address()
    {
        // --allow-partial is needed because the fixture source has no uigamestart and uiinit
        // templates.
        var code = BuildCommand.Run(["--source", _source.Source, "--out", _source.Out, "--version", "3.1", "--server-url", "http://10.0.0.5:81", "--platform", "Android", "--allow-partial"]);

        Assert.Equal(0, code);
        Assert.True(File.Exists(Path.Combine(_source.Out, "server", "version", "Android", "3.1", "versions.csv")));
        Assert.Contains("\"http://10.0.0.5:81\"", File.ReadAllText(Path.Combine(_source.Package, "config.bytes")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Code 2 stands for arguments that do not parse: no --version, --version without a value, an
    /// unknown option. Code 1 stands for arguments that parse but cannot be built: an ftp server
    /// address, a missing source folder.
    /// </summary>
    [Theory]
    [InlineData(2, "--source", "{src}", "--out", "{out}")]
    [InlineData(2, "--source", "{src}", "--out", "{out}", "--version")]
    [InlineData(2, "--source", "{src}", "--out", "{out}", "--version", "1", "--colour", "red")]
    [InlineData(1, "--source", "{src}", "--out", "{out}", "--version", "1", "--server-url", "ftp://x")]
    [InlineData(1, "--source", "{src}/missing", "--out", "{out}", "--version", "1")]
    public void A_bad_command_line_or_source_ends_with_a_failure_code(int expected, params string[] arguments)
    {
        // The folders are known only at run time, while attribute arguments must be constants,
        // hence the {src} and {out} marks.
        var resolved = arguments.Select(a => a.Replace("{src}", _source.Source, StringComparison.Ordinal).Replace("{out}", _source.Out, StringComparison.Ordinal)).ToArray();

        Assert.Equal(expected, BuildCommand.Run(resolved));
        Assert.False(Directory.Exists(_source.Out));
    }
}
