/*
 * Runs a real nginx process for tests that need one. The constructor writes a configuration into a
 * temporary prefix, starts the process and returns once the port accepts a connection, so a caller
 * can send requests straight away. Requests() and ErrorLog read the log files nginx writes under
 * that prefix, which means they have to be used before Dispose kills the process tree and deletes
 * the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Corvel.Integration.Tests.Update;

/// <summary>
/// The system's nginx serving a content tree with the operators' configuration of docs/nginx, on a free
/// loopback port, from a prefix of its own in a temporary folder (its configuration, logs, pid and
/// temporary files). Stopped, with its workers, when disposed.
/// </summary>
internal sealed partial class NginxServer : IDisposable
{
    private readonly string _prefix = Directory.CreateTempSubdirectory("corvel-nginx-").FullName;
    private readonly Process _process;

    public NginxServer(string root)
    {
        var nginx = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed (Debian: apt-get install nginx-light; .ci/run installs it)");
        Port = FreePort();
        // Both replaced strings have to match the shipped configuration letter for letter, because
        // Replace leaves the text unchanged when it finds nothing.
        var site = SiteConfig().Replace("listen 80;", $"listen 127.0.0.1:{Port};").Replace("root /srv/corvel/server;", $"root {root};");
        File.WriteAllText(Path.Combine(_prefix, "corvel-content.conf"), site);
        var mime = File.Exists("/etc/nginx/mime.types") ? "include /etc/nginx/mime.types;" : "types { text/plain txt; application/json json; image/png png; }";
        // With "daemon off" the started process stays the nginx master, so HasExited and the tree
        // kill act on the right process. As root, nginx would otherwise run its workers under an
        // unprivileged account, which may not read root's folders. Every writable path is put
        // under the prefix, away from the system's own nginx folders.
        File.WriteAllText(Path.Combine(_prefix, "nginx.conf"), $$"""
            {{(Environment.UserName == "root" ? "user root;" : "")}}
            daemon off;
            worker_processes 1;
            pid {{_prefix}}/nginx.pid;
            error_log {{_prefix}}/error.log warn;
            events { worker_connections 64; }
            http {
                {{mime}}
                default_type application/octet-stream;
                access_log {{_prefix}}/access.log;
                client_body_temp_path {{_prefix}}/body;
                proxy_temp_path {{_prefix}}/proxy;
                fastcgi_temp_path {{_prefix}}/fastcgi;
                uwsgi_temp_path {{_prefix}}/uwsgi;
                scgi_temp_path {{_prefix}}/scgi;
                include {{_prefix}}/corvel-content.conf;
            }
            """);
        var start = new ProcessStartInfo(nginx) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in new[] { "-p", _prefix, "-c", Path.Combine(_prefix, "nginx.conf") })
        {
            start.ArgumentList.Add(argument);
        }

        _process = Process.Start(start)!;
        // Both redirected streams are drained, since a full pipe would block nginx. The lines are
        // dropped; messages are read from error.log instead.
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
        if (!WaitForPort())
        {
            // A constructor that throws leaves the caller nothing to dispose, so the process and
            // its folder are released here.
            Dispose();
            throw new InvalidOperationException("nginx did not start: " + ErrorLog);
        }
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port;

    public string ErrorLog => File.Exists(Path.Combine(_prefix, "error.log")) ? File.ReadAllText(Path.Combine(_prefix, "error.log")) : "(no error log)";

    /// <summary>The paths of the requests nginx answered, in order, with their status ("GET /version/… 200").</summary>
    public string[] Requests() => File.Exists(Path.Combine(_prefix, "access.log"))
        ? File.ReadAllLines(Path.Combine(_prefix, "access.log")).Select(l => RequestLine().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value + " " + m.Groups[2].Value + " " + m.Groups[3].Value).ToArray()
        : [];

    /// <summary>The operators' configuration as the repository ships it.</summary>
    public static string SiteConfig() => File.ReadAllText(RepositoryFolder.Below("docs", "nginx", "corvel-content.conf"));

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                // Waiting for the exit keeps nginx from writing to its logs while the folder is
                // being deleted.
                _process.WaitForExit(10_000);
            }
        }
        finally
        {
            _process.Dispose();
            try
            {
                Directory.Delete(_prefix, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener has to stop before nginx can bind the same
        // port.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private bool WaitForPort()
    {
        var clock = Stopwatch.StartNew();
        // An nginx that rejects its configuration exits at once, and the loop then ends without
        // using up the ten seconds.
        while (clock.Elapsed < TimeSpan.FromSeconds(10) && !_process.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }

        return false;
    }

    /// <summary>
    /// Captures method, path without query, and status: "GET /a.txt?time=5 HTTP/1.1" 200 becomes
    /// GET, /a.txt and 200. Requests() drops lines with other methods, such as POST.
    /// </summary>
    [GeneratedRegex("\"(GET|HEAD) ([^ ?\"]+)[^\"]*\" (\\d{3})")]
    private static partial Regex RequestLine();
}
