/*
 * Starts a dbus-daemon as a child process and offers its socket through Address. The constructor
 * returns only after the daemon has printed its address, so callers can connect at once.
 */
using System.Diagnostics;

namespace Corvel.Shell.Tests.Bridges;

/// <summary>A D-Bus daemon of its own on a socket in a temporary folder, so a test never reaches the user's session.</summary>
internal sealed class PrivateSessionBus : IDisposable
{
    private readonly Process _daemon;
    /// <summary>
    /// Unix socket paths are limited to roughly a hundred bytes, so just 12 of the 32 hex digits
    /// are used.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "corvel-bus-" + Guid.NewGuid().ToString("N")[..12]);

    public PrivateSessionBus()
    {
        var program = new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("dbus-daemon is not installed (Debian: apt-get install dbus-daemon; .ci/run installs it)");
        Directory.CreateDirectory(_folder);
        var socket = Path.Combine(_folder, "bus");
        Address = "unix:path=" + socket;
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With --nofork the daemon stays the process started here, so Kill reaches it. The address
        // goes to descriptor 1, the redirected standard output.
        foreach (var argument in new[] { "--session", "--nofork", "--nopidfile", "--address=" + Address, "--print-address=1" })
        {
            start.ArgumentList.Add(argument);
        }

        _daemon = Process.Start(start)!;
        // The daemon prints its address once it listens.
        var printed = _daemon.StandardOutput.ReadLineAsync();
        // A null line means the output closed before an address was printed.
        if (!printed.Wait(TimeSpan.FromSeconds(10)) || printed.Result is null)
        {
            Dispose();
            throw new InvalidOperationException("dbus-daemon did not start: " + _daemon.StandardError.ReadToEnd());
        }
    }

    public string Address { get; }

    public void Dispose()
    {
        try
        {
            // The daemon is stopped before its folder, which holds the socket, is deleted.
            _daemon.Kill();
            _daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }

        _daemon.Dispose();
        Directory.Delete(_folder, true);
    }
}
