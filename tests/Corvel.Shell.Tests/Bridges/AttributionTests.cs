/*
 * Checks how the adjust and appsflyer managers keep attribution events on disk and deliver them to
 * a collector over HTTP. A test starts an engine with Run, drives the singleton managers and lets
 * frames pass with RunUntil, since table reading and delivery happen while frames run. It then
 * looks at the outbox file through Stored, or at what FailingCollector took behind a loopback
 * server. Describe turns both into the same "kind name" strings, so they can be compared with one
 * kind of list. Hosts made by one test share the _device folder, which is how a second run finds
 * what the first one left.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Corvel.Engine;

namespace Corvel.Shell.Tests.Bridges;

[Collection("Engine")]
public sealed class AttributionTests : IDisposable
{
    private const string AppToken = "apptoken-7f3a9c21";
    private const string DevKey = "devkey-5be81d04aa";

    /// <summary>
    /// A fresh folder per test instance, standing for one device. It outlives a single TestHost, so
    /// a second Run sees the outbox files of the first.
    /// </summary>
    private readonly string _device = Path.Combine(Path.GetTempPath(), "corvel-attribution-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that left nothing on disk still ends cleanly.
        try
        {
            Directory.Delete(_device, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Events_kept_by_a_run_that_dies_reach_the_collector_of_the_next_run_once_each_and_in_order()
    {
        // The first host is disposed before the second starts. No collector address is set here,
        // so nothing can be delivered and the events have to stay in the outbox files.
        using (var first = Run())
        {
            WriteEventTable(first, "login:tk01\r\ndeposit:tk02|level:tk03");
            ADJustMgr.Instance.Launch(AppToken, false);
            AppsFlyerMgr.Instance.Launch(DevKey);
            // AddEvent looks the name up in the table, so the three entries must be loaded before
            // the first event is tracked, or it would be dropped as unknown.
            first.RunUntil(() => ADJustMgr.Instance.EventTable.Count == 3, 10, "the event table");

            ADJustMgr.Instance.AddEvent("login");
            ADJustMgr.Instance.AddDeposit("deposit", 9.99, "USD");
            ADJustMgr.Instance.AddEventWithParameter("level", "n", "3");
            AppsFlyerMgr.Instance.AddEvent("purchase", "sku", "gold");

            // Each event is on the disk the moment it is tracked: a kill right now loses none.
            Assert.Equal(["install", "event login", "deposit deposit", "event level"], Stored(ADJustMgr.ServiceName));
            Assert.Equal(["install", "event purchase"], Stored(AppsFlyerMgr.ServiceName));
            Assert.True(first.Logged(LogType.Log, "no collector is configured"));
        }

        // Requests 1 and 2 get a 500. Request 3 is taken but its connection is cut, so the sender
        // has to send that batch again.
        var collector = new FailingCollector(failFirst: 2, takeButCut: 3);
        using var server = new LoopbackHttpServer(collector.HandleAsync);
        using var second = Run();
        // The address is set after the host exists and before the managers launch. The table is
        // written again for the token lookup of this run.
        PlayerPrefs.SetString(AttributionEnvironment.CollectorKey, server.BaseUrl + "/collect");
        WriteEventTable(second, "login:tk01\r\ndeposit:tk02|level:tk03");
        ADJustMgr.Instance.Launch(AppToken, false);
        AppsFlyerMgr.Instance.Launch(DevKey);
        second.RunUntil(() => ADJustMgr.Instance.Service!.Outbox.Events.Count == 0, 30, "the first delivery");
        // The outbox is empty at this point, so the refusal falls on a later request and shows
        // that delivery recovers again after it has once succeeded.
        collector.FailNext(1);
        ADJustMgr.Instance.AddEvent("login");
        second.RunUntil(() => ADJustMgr.Instance.Service!.Outbox.Events.Count == 0 && AppsFlyerMgr.Instance.Service!.Outbox.Events.Count == 0,
            30, "every delivery");

        // The second launch adds "session" and not another "install". It stands after the four
        // events of the first run because those were already in the outbox, and the late login
        // comes last.
        Assert.Equal(["install", "event login", "deposit deposit", "event level", "session", "event login"], collector.Taken("adjust"));
        Assert.Equal(["install", "event purchase", "session"], collector.Taken("appsflyer"));
        // Two answers of 500 and one cut connection give the minimum of 3. The refusal asked for
        // later can add to it.
        Assert.True(collector.Refused >= 3, "the collector failed " + collector.Refused + " times");
        Assert.True(collector.Duplicates > 0, "a batch the collector took but could not answer came again");
        // Credentials removes repeats, so a single entry means that every batch the collector took
        // for this service carried the same header.
        Assert.Equal(["Bearer " + AppToken], collector.Credentials("adjust"));
        Assert.Equal(["Bearer " + DevKey], collector.Credentials("appsflyer"));
        Assert.Equal([Application.identifier], collector.Apps);
        Assert.Empty(Stored(ADJustMgr.ServiceName));
        Assert.True(second.Logged(LogType.Warning, "the collector did not take"));
        Assert.DoesNotContain(second.Log, line => line.Text.Contains(AppToken, StringComparison.Ordinal) || line.Text.Contains(DevKey, StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_outbox_keeps_the_oldest_events_and_refuses_new_ones_and_a_damaged_one_is_moved_aside()
    {
        using var test = Run();
        var outbox = AttributionOutbox.Open("bounded", capacity: 3);
        // ToArray runs the lazy Select once, here. Without it each later enumeration would add the
        // five events again.
        var kept = Enumerable.Range(1, 5).Select(i => outbox.Add(AttributionKinds.Event, "e" + i, "", null, null, null, "production")).ToArray();

        Assert.Equal([true, true, true, false, false], kept);
        // Opening the outbox a second time reads the file, which proves that the three accepted
        // events are on disk and not just in memory.
        Assert.Equal(["e1", "e2", "e3"], AttributionOutbox.Open("bounded", capacity: 3).Events.Select(e => e.name));
        Assert.True(test.Logged(LogType.Warning, "the bounded outbox is full (3 events)"));
        Assert.False(outbox.Add(AttributionKinds.Event, new string('x', AttributionOutbox.MaxEventBytes), "", null, null, null, "production"));

        // The JSON breaks off inside an event, as a half-written file would. Open must then give
        // an empty, usable outbox and keep the broken file under the ".damaged" name.
        File.WriteAllText(outbox.FilePath, "{\"install\": \"ab\", \"nextSeq\": 4, \"events\": [ {\"seq\":");
        var fresh = AttributionOutbox.Open("bounded");

        Assert.Empty(fresh.Events);
        Assert.True(File.Exists(outbox.FilePath + ".damaged"));
        Assert.Contains(test.Errors, e => e.Contains("the bounded outbox cannot be read", StringComparison.Ordinal));
        Assert.True(fresh.Add(AttributionKinds.Event, "after", "", null, null, null, "production"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(outbox.FilePath)!, "*.tmp"));
    }

    /// <summary>
    /// Entries are split at "\r\n" or "|", and a third field is ignored. The last row has seven
    /// entries, of which a:t1 and b:t2 count. The five skipped ones have no colon, an empty name,
    /// an empty token, a name already seen (the first token stays), and a token with a line break
    /// in it. A lone "\n" does not separate entries, or "d" would appear in the result.
    /// </summary>
    [Theory]
    [InlineData("a:t1\r\nb:t2", "a=t1 b=t2", 0)]
    [InlineData("a:t1|b:t2", "a=t1 b=t2", 0)]
    [InlineData("a:t1:ignored|b:t2\r\n", "a=t1 b=t2", 0)]
    [InlineData("a:t1|no colon|:t9|c:|a:again|d:t\n4|b:t2", "a=t1 b=t2", 5)]
    public void The_event_table_maps_names_to_tokens_and_skips_bad_entries_with_a_warning(string text, string expected, int skipped)
    {
        using var test = Run();
        var table = new Dictionary<string, string>();

        AttributionEventTable.Read(text, table);

        Assert.Equal(expected, string.Join(' ', table.Select(p => p.Key + "=" + p.Value)));
        Assert.Equal(skipped, test.Log.Count(l => l.Type == LogType.Warning && l.Text.StartsWith("adjust event table: entry", StringComparison.Ordinal)));
        Assert.True(test.Logged(LogType.Log, "adjust -------------- key = b  value = t2"));
    }

    [Fact]
    public void Events_asked_for_before_the_table_or_the_launch_keep_nothing()
    {
        using var test = Run();
        UpdateManager.Instance.openLog = true;

        // Neither manager has been launched yet, so both calls must return without storing or
        // logging anything.
        AppsFlyerMgr.Instance.AddEvent("purchase", "sku", "gold");
        ADJustMgr.Instance.AddEvent("login");
        Assert.Empty(test.Log);

        WriteEventTable(test, "login:tk01");
        // Launch stores "install" at once, but the table is read only as frames run. The two
        // events that follow directly therefore find no token and are dropped.
        ADJustMgr.Instance.Launch(AppToken, true);
        ADJustMgr.Instance.AddEvent("login");
        ADJustMgr.Instance.AddEventWithParameter("login", "k", "v");

        Assert.Equal(["install"], Stored(ADJustMgr.ServiceName));
        Assert.True(test.Logged(LogType.Log, "Error 未找到 上报事件 eventName = login"));
        // The true passed to Launch ends up as the sandbox environment on the stored event.
        Assert.Equal(AttributionEnvironment.Sandbox, ADJustMgr.Instance.Service!.Outbox.Events[0].environment);
        // This manager was never launched, so its early event must not even have created an outbox
        // file.
        Assert.False(File.Exists(Path.Combine(test.SaveFolder, AttributionOutbox.FolderName, AppsFlyerMgr.ServiceName + AttributionOutbox.FileSuffix)));

        test.RunUntil(() => ADJustMgr.Instance.EventTable.Count == 1, 10, "the event table");
        ADJustMgr.Instance.AddEvent("login");
        Assert.True(test.Logged(LogType.Log, "上报事件 eventName = login eventToken = tk01"));
        Assert.True(test.Logged(LogType.Log, "adjust filePaht = "));
        // The table file is named after the app token, so the logged path is a place where the
        // token could slip into the log.
        Assert.DoesNotContain(test.Log, line => line.Text.Contains(AppToken, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_event_table_leaves_every_event_unknown()
    {
        using var test = Run();
        ADJustMgr.Instance.Launch(AppToken, false);

        // No table was written in this test. The warning marks the end of the read attempt, so the
        // event below is judged against a table known to be missing, not one still loading.
        test.RunUntil(() => test.Logged(LogType.Warning, "adjust config == null"), 10, "the table reading");
        ADJustMgr.Instance.AddEvent("login");

        Assert.Equal(["install"], Stored(ADJustMgr.ServiceName));
    }

    /// <summary>
    /// Each call builds a new host over the same _device folders. Dispose one host before making
    /// the next.
    /// </summary>
    private TestHost Run() => new(pacing: true, TestHost.Below(_device));

    /// <summary>
    /// The file name is the app token given to Launch, which is how the manager finds the table.
    /// Call this before the frames that read it.
    /// </summary>
    private static void WriteEventTable(TestHost test, string text)
    {
        var file = Path.Combine(test.PackageFolder, "adjust", AppToken + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>What the outbox file of <paramref name="service"/> holds now, as "kind name".</summary>
    private static string[] Stored(string service)
    {
        // Reads the file itself and not the manager's memory, so it shows what a killed process
        // would leave behind. It throws if the service has never stored anything.
        var file = Path.Combine(Application.persistentDataPath, AttributionOutbox.FolderName, service + AttributionOutbox.FileSuffix);
        using var document = JsonDocument.Parse(File.ReadAllBytes(file));
        return document.RootElement.GetProperty("events").EnumerateArray().Select(Describe).ToArray();
    }

    /// <summary>
    /// An empty name is left out: an install gives "install", while kind "event" with name "login"
    /// gives "event login".
    /// </summary>
    private static string Describe(JsonElement e)
    {
        var name = e.GetProperty("name").GetString();
        return e.GetProperty("kind").GetString() + (string.IsNullOrEmpty(name) ? "" : " " + name);
    }

    /// <summary>
    /// A collector that refuses batches (HTTP 500) on purpose, or takes one and cuts the connection before
    /// answering, and otherwise takes them; like a real one it drops an event whose id it has already taken.
    /// </summary>
    private sealed class FailingCollector(int failFirst, int takeButCut)
    {
        /// <summary>
        /// The server's handler fills these collections while the test waits and reads, hence the
        /// concurrent types. Only the first arrival of an id is listed, in the order of arrival.
        /// </summary>
        private readonly ConcurrentQueue<(string Service, string Id, string What)> taken = new();
        /// <summary>
        /// Used as a set of the ids already taken; the byte carries no meaning.
        /// </summary>
        private readonly ConcurrentDictionary<string, byte> ids = new();
        private readonly ConcurrentQueue<(string Service, string Credential)> credentials = new();
        private readonly ConcurrentQueue<string> apps = new();
        private int requests;
        /// <summary>
        /// Counts down on each request and goes below zero. Starting at 2 it becomes 1, 0, -1, so
        /// the first two requests are refused and the third passes.
        /// </summary>
        private int failNext = failFirst;
        private int refused;
        private int duplicates;

        public int Refused => refused;

        public int Duplicates => duplicates;

        /// <summary>
        /// Overwrites the counter instead of adding to it. By now it may stand at -5, and adding 1
        /// would refuse nothing.
        /// </summary>
        public void FailNext(int count) => Interlocked.Exchange(ref failNext, count);

        public string[] Taken(string service) => taken.Where(t => t.Service == service).Select(t => t.What).ToArray();

        public string[] Credentials(string service) => credentials.Where(c => c.Service == service).Select(c => c.Credential).Distinct().ToArray();

        public string[] Apps => apps.Distinct().ToArray();

        public async Task HandleAsync(LoopbackRequest request, Stream stream, CancellationToken cancel)
        {
            // Refused requests are counted too, so takeButCut must be larger than failFirst for
            // the cut to happen.
            var number = Interlocked.Increment(ref requests);
            if (Interlocked.Decrement(ref failNext) >= 0)
            {
                Interlocked.Increment(ref refused);
                await LoopbackHttpServer.WriteResponseAsync(stream, 500, "busy"u8.ToArray());
                return;
            }

            // Refused requests return before this point, so credentials, apps and events are
            // recorded only for batches that were taken.
            using var batch = JsonDocument.Parse(request.Body);
            var service = batch.RootElement.GetProperty("service").GetString()!;
            credentials.Enqueue((service, request.Headers["Authorization"]));
            apps.Enqueue(batch.RootElement.GetProperty("app").GetString()!);
            foreach (var e in batch.RootElement.GetProperty("events").EnumerateArray())
            {
                var id = e.GetProperty("id").GetString()!;
                if (ids.TryAdd(id, 0))
                {
                    taken.Enqueue((service, id, Describe(e)));
                }
                else
                {
                    Interlocked.Increment(ref duplicates);
                }
            }

            // The events are recorded before the connection closes. The sender sees a failure and
            // repeats the batch, and its ids then count as duplicates.
            if (number == takeButCut)
            {
                Interlocked.Increment(ref refused);
                stream.Close();
                return;
            }

            await LoopbackHttpServer.WriteResponseAsync(stream, 200, "{}"u8.ToArray(), "application/json");
        }
    }
}
