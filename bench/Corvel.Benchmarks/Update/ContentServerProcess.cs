using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Corvel.Benchmarks.Update;

/// <summary>
/// The content tool's "serve" verb in a process of its own on a free loopback port, so the server's
/// threads and memory are not counted as the app's. Disposing stops it.
/// </summary>
internal sealed class ContentServerProcess : IDisposable
{
    private readonly Process _process;

    private ContentServerProcess(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static ContentServerProcess Start(string root)
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Corvel.Content.dll"), "serve", "--root", root, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(argument);
        }

        var process = Process.Start(info)!;
        var line = process.StandardOutput.ReadLine();
        if (line is null || !line.StartsWith("serving ", StringComparison.Ordinal))
        {
            process.Kill();
            throw new InvalidOperationException("the content server did not start: " + line + process.StandardError.ReadToEnd());
        }

        // The server logs every request: its output is drained, or a full pipe would stall it.
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        _ = process.StandardError.BaseStream.CopyToAsync(Stream.Null);
        return new ContentServerProcess(process, $"http://127.0.0.1:{port}");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}
