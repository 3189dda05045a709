/*
 * Checks that attribution events stored by two killed app runs are delivered by a third start.
 * RunAndKill starts the app on a shared save folder, polls the outbox file through Stored, and
 * kills the process once enough events are on disk. The test then launches the service in its own
 * process on the same folder, with a loopback collector that notes what arrives. The runs depend
 * on each other: the second reaches two events because the first one's is still stored.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Corvel.Engine;

namespace Corvel.Integration.Tests.App;

/// <summary>Attribution events of app processes killed outright, delivered by the next start.</summary>
[Collection("Engine")]
public sealed class AttributionKillTests : IDisposable
{
    /// <summary>
    /// The same token goes into the configuration file and into Launch, and RunAndKill searches the
    /// app's log for it.
    /// </summary>
    private const string AppToken = "killtest-token-4e1f";

    private readonly string _root = Directory.CreateTempSubdirectory("corvel-attribution-kill-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Events_of_killed_app_processes_reach_the_collector_of_the_next_start_once_each_in_order()
    {
        var save = Path.Combine(_root, "save");
        Directory.CreateDirectory(save);
        // The save folder's copy of the launch configuration carries the app token; the demo points the rest at its servers.
        File.WriteAllText(Path.Combine(save, "config.bytes"), JsonSerializer.Serialize(new
        {
            channel = 1, version = "1.0.1", gameParam = "all", openLog = true, adJustToken = AppToken, isAdJustSandBox = false, fileTasksPerFrame = 16,
        }));
        var outbox = Path.Combine(save, AttributionOutbox.FolderName, ADJustMgr.ServiceName + AttributionOutbox.FileSuffix);

        RunAndKill(save, outbox, events: 1);
        // The count includes the undelivered event of the first run: "install 1" is joined by
        // "session 2", and the launch further down adds "session 3".
        RunAndKill(save, outbox, events: 2);

        // The collector's handler runs asynchronously to the test, hence a concurrent queue; it
        // flattens batches into one list in order of arrival.
        var taken = new ConcurrentQueue<string>();
        using var collector = new LoopbackHttpServer(async (request, stream, _) =>
        {
            using var batch = JsonDocument.Parse(request.Body);
            foreach (var e in batch.RootElement.GetProperty("events").EnumerateArray())
            {
                taken.Enqueue(e.GetProperty("kind").GetString() + " " + e.GetProperty("seq").GetInt64());
            }

            await LoopbackHttpServer.WriteResponseAsync(stream, 200, "{}"u8.ToArray(), "application/json");
        });
        using var next = new TestHost(pacing: true, new EnginePaths(save, Path.Combine(_root, "package"), Path.Combine(_root, "data")));
        // The collector's address is stored before Launch, so that it is in place when the service
        // starts.
        PlayerPrefs.SetString(AttributionEnvironment.CollectorKey, collector.BaseUrl);
        ADJustMgr.Instance.Launch(AppToken, false);
        next.RunUntil(() => ADJustMgr.Instance.Service!.Outbox.Events.Count == 0, 30, "the delivery");

        // Comparing the whole sequence catches a lost, a repeated and a reordered event alike.
        Assert.Equal(["install 1", "session 2", "session 3"], taken);
    }

    /// <summary>Starts the app on <paramref name="save"/>, waits until its outbox holds <paramref name="events"/> events, and kills it (SIGKILL).</summary>
    private void RunAndKill(string save, string outbox, int events)
    {
        var log = Path.Combine(_root, "app-" + events + ".log");
        using var app = AppProcess.Start(_root, "--headless", "--save", save, "--log", log);
        try
        {
            var clock = Stopwatch.StartNew();
            while (Stored(outbox) < events)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(120), "the outbox never held " + events + " events:\n" + AppProcess.Read(log));
                // An app that ended early would never fill the outbox, so this fails at once
                // instead of after 120 seconds.
                Assert.False(app.HasExited, "the app ended by itself:\n" + AppProcess.Read(log));
                Thread.Sleep(50);
            }
        }
        finally
        {
            // Killing in the finally block also ends the app when the wait fails. Waiting for its
            // exit keeps the next run from sharing the save folder with a process still ending.
            app.Kill();
            app.WaitForExit(10_000);
        }

        Assert.DoesNotContain(AppToken, AppProcess.Read(log), StringComparison.Ordinal);
    }

    /// <summary>Events in the outbox file now; 0 while there is none. Being written atomically, the file is always whole.</summary>
    private static int Stored(string outbox)
    {
        if (!File.Exists(outbox))
        {
            return 0;
        }

        using var document = JsonDocument.Parse(File.ReadAllBytes(outbox));
        return document.RootElement.GetProperty("events").GetArrayLength();
    }
}
