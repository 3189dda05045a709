/*
 * Starts the app as a child process, sends it SIGTERM through libc's kill, and checks that it
 * shuts down in order: exit code 0 and the scripts' quit message in the log. The signal is sent
 * only after the log shows that the scripts have started, since before that none could hear the
 * quit.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Corvel.Integration.Tests.App;

/// <summary>The app as a process of its own, stopped the way a service manager or a desktop session stops it.</summary>
[Collection("Engine")]
public sealed partial class TerminateTests : IDisposable
{
    private const int SigTerm = 15;

    private readonly string _root = Directory.CreateTempSubdirectory("corvel-term-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void SIGTERM_closes_the_app_in_order_and_the_scripts_hear_OnApplicationQuit()
    {
        var log = Path.Combine(_root, "app.log");
        using var app = AppProcess.Start(_root, "--headless", "--save", Path.Combine(_root, "save"), "--log", log);
        try
        {
            Assert.True(AppProcess.WaitForLine(log, "GameMain.Start param", TimeSpan.FromSeconds(120)), "the scripts never started:\n" + AppProcess.Read(log));

            // kill returns 0 when the signal was sent, not when the process has ended.
            Assert.Equal(0, Kill(app.Id, SigTerm));

            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the app did not end after SIGTERM");
            Assert.Equal(0, app.ExitCode);
            Assert.Contains("GameMain.OnApplicationQuit", AppProcess.Read(log), StringComparison.Ordinal);
        }
        finally
        {
            // Reached with the app still running only when a check above failed; the child must
            // not outlive the test.
            if (!app.HasExited)
            {
                app.Kill();
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
