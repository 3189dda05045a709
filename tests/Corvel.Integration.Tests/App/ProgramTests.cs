/*
 * Runs the app's entry point inside the test process and checks exit codes, console text and
 * files: 0 for a completed run or help, 1 for a screenshot that cannot be written, 2 for a bad
 * command line. Args adds options that keep the save and package folders below a temporary folder
 * of the test. One test skips Main and opens a host session from parsed options, to look at the
 * screen while it is live. Console and engine state belong to the whole process, so tests that
 * redirect the console put it back.
 */
using System.Diagnostics;
using Corvel.Engine;

namespace Corvel.Integration.Tests.App;

/// <summary>The executable's entry, run in this process as the command line would run it.</summary>
[Collection("Engine")]
public sealed class ProgramTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvel-app-" + Guid.NewGuid().ToString("N"));

    public ProgramTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing a finished test.
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_headless_run_boots_runs_in_real_time_until_exit_after_and_exits_0()
    {
        // The "logs" folder is not created here, so the run has to make it.
        var log = Path.Combine(_root, "logs", "corvel.log");
        var clock = Stopwatch.StartNew();

        var code = Corvel.App.Program.Main(Args("--headless", "--exit-after", "0.5", "--log", log));

        Assert.Equal(0, code);
        // Only a lower bound is checked, because booting adds a varying time to the half second.
        Assert.True(clock.Elapsed.TotalSeconds >= 0.5, $"ran only {clock.Elapsed.TotalSeconds:F2} s");
        Assert.NotEmpty(File.ReadAllText(log));
        Assert.True(Directory.Exists(Path.Combine(_root, "save")));
    }

    /// <summary>
    /// The rows cover an unknown option, unusable numbers, missing values, an unsupported choice or
    /// file type, missing folders and options that exclude each other. A safe area needs four whole
    /// numbers, none negative, and a window needs a width and height within limits.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--exit-after", "soon")]
    [InlineData("--exit-after", "-1")]
    [InlineData("--save")]
    [InlineData("--font")]
    [InlineData("--launcher", "other")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--dev", "/no/such/source")]
    [InlineData("--content", "/no/such/source")]
    [InlineData("--dev", ".", "--launcher", "package")]
    [InlineData("--safe-area", "132,0,0")]
    [InlineData("--safe-area", "132,0,0,-4")]
    [InlineData("--safe-area", "1.5,0,0,0")]
    [InlineData("--safe-area", "wide")]
    [InlineData("--window", "1200")]
    [InlineData("--window", "0x540")]
    [InlineData("--window", "1200x99999")]
    public void A_bad_command_line_exits_2_before_anything_starts(params string[] args)
    {
        // Console.Error is shared by the process, so the finally block restores it even when the
        // assertion throws.
        var error = new StringWriter();
        var original = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(2, Corvel.App.Program.Main(args));
        }
        finally
        {
            Console.SetError(original);
        }

        Assert.Contains("Corvel: ", error.ToString());
        Assert.Contains("usage: Corvel", error.ToString());
        // The engine not playing shows that the arguments were refused before a world was started.
        Assert.False(Application.isPlaying);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_every_option_and_exits_0(string flag)
    {
        var output = new StringWriter();
        var original = Console.Out;
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, Corvel.App.Program.Main([flag]));
        }
        finally
        {
            Console.SetOut(original);
        }

        Assert.StartsWith("usage: Corvel", output.ToString(), StringComparison.Ordinal);
        // "Xvfb" is not an option, but the help has to mention it too.
        foreach (var option in new[] { "--headless", "--save", "--package", "--exit-after", "--screenshot", "--log", "--font", "--no-demo", "--launcher", "--url", "--start", "--dev", "--content", "--verify-content", "--window", "--safe-area", "Xvfb" })
        {
            Assert.Contains(option, output.ToString(), StringComparison.Ordinal);
        }

        Assert.False(Application.isPlaying);
    }

    [Fact]
    public void The_window_size_and_the_simulated_notch_reach_the_screen()
    {
        var options = Corvel.App.AppOptions.Parse(Args("--headless", "--window", "1200x540", "--safe-area", "60, 0,8,4"));
        using var session = Corvel.App.HostSession.TryOpen(options)!;

        Assert.Equal((1200, 540), (Screen.width, Screen.height));
        // The four insets are left, top, right and bottom, while the rectangle's y counts from the
        // bottom edge: 60, 0, 8, 4 on 1200x540 gives x 60, y 4, width 1132 and height 536. The
        // space before the 0 in the argument is accepted.
        Assert.Equal(new Rect(60, 4, 1200 - 60 - 8, 540 - 4), Screen.safeArea);
    }

    [WindowFact]
    public void A_window_run_saves_the_screenshot_just_before_exit()
    {
        var shot = Path.Combine(_root, "shots", "window.png");

        Assert.Equal(0, Corvel.App.Program.Main(Args("--exit-after", "0.5", "--screenshot", shot)));

        // The 1x1 size is a placeholder; loading the picture gives the texture the picture's own
        // size.
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        Assert.Equal((Corvel.App.HostSession.WindowWidth, Corvel.App.HostSession.WindowHeight), (image.width, image.height));
        // Written through a temporary file that is gone once the picture is in place.
        Assert.Equal([shot], Directory.GetFiles(Path.GetDirectoryName(shot)!));
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_a_failure()
    {
        // A folder already standing at the picture's path makes the write fail whatever rights the
        // test runs with.
        var blocked = Path.Combine(_root, "taken.png");
        Directory.CreateDirectory(blocked);

        Assert.Equal(1, Corvel.App.Program.Main(Args("--exit-after", "0.2", "--screenshot", blocked)));
    }

    private string[] Args(params string[] extra) =>
        ["--no-demo", "--save", Path.Combine(_root, "save"), "--package", Path.Combine(_root, "package"), .. extra];
}
