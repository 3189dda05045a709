/*
 * Boots lobby sessions against a published content server and checks how many bytes a game's check
 * reports, which files its download requests, and when their rows reach the saved manifest. A test
 * publishes one or more versions, boots a LobbySession, runs a check, starts the download, and
 * pumps frames with RunUntil until a callback or a condition ends the wait. The check comes before
 * the download because it sets up what the download has to fetch. Sessions of one test share the
 * device folder, so a second session starts from the files and manifest the first one left behind.
 */
using Corvel.Content.Serve;
using Corvel.Engine;

namespace Corvel.Integration.Tests.Games;

/// <summary>Per-game checks and downloads from the lobby against the content tool's server.</summary>
[Collection("Engine")]
public sealed class GameDownloadTests : IDisposable
{
    private const string Game = "game_slot1";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with an
    /// empty device, while two sessions within a case behave like two starts of the app on one
    /// device.
    /// </summary>
    private readonly string _device = Directory.CreateTempSubdirectory("corvel-device-").FullName;
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        // Reverse order closes a session before the content server it was created after. A test
        // that has already disposed its first session gets a second Dispose call on it here, so
        // that call has to tolerate repetition.
        foreach (var owned in Enumerable.Reverse(_owned))
        {
            owned.Dispose();
        }

        // The folder goes last, because files still held open by a session can make the recursive
        // delete fail.
        Directory.Delete(_device, recursive: true);
    }

    [Fact]
    public void A_game_is_checked_downloaded_through_faults_and_recorded_only_once_every_file_is_verified()
    {
        // Faults depend on the attempt number: sub/b.bundle gets wrong bytes, then a 500, then
        // passes, and the Lua file is cut short once. Both kinds of damage therefore have to be
        // noticed and retried before the game can finish.
        var faults = new FaultPlan(request => request.Path.EndsWith("game_slot1/sub/b.bundle", StringComparison.Ordinal)
            ? request.Attempt switch { 1 => FaultKind.WrongBytes, 2 => FaultKind.Status500, _ => FaultKind.None }
            : request.Path.EndsWith("luabytes/game_slot1.bytes", StringComparison.Ordinal) && request.Attempt == 1 ? FaultKind.Truncate : FaultKind.None);
        var content = Own(new PublishedContent(faults));
        content.Publish(5, "0.9.0", ContentFile.Of("lobby/ui_main", 800));
        // Version 1.0.0 has to be published first, because the later manifest's old.bundle row
        // names 1.0.0 and its file is fetched from that folder.
        content.Publish(LobbySession.Channel, "1.0.0", ContentFile.Of("lobby/ui_main", 1000), ContentFile.Of("game_slot1/old.bundle", 5000));
        // The paths probe how rows are matched to a game. Game_Slot1/c.bundle belongs in spite of
        // its case, and luabytes/game_slot10/y.bytes counts for game_slot1 too, since under
        // luabytes the name is matched as a bare prefix.
        var gameFiles = new[]
        {
            ContentFile.Of("game_slot1/a.bundle", 30_000, edition: 1),
            ContentFile.Of("game_slot1/old.bundle", 5000, rowVersion: "1.0.0"),
            ContentFile.Of("game_slot1/sub/b.bundle", 70_000),
            ContentFile.Of("Game_Slot1/c.bundle", 2000),
            ContentFile.Of("luabytes/game_slot1.bytes", 40_000),
            ContentFile.Of("luabytes/game_slot10/y.bytes", 3000),
        };
        // Near misses that must stay out of the download: game_slot10/x.bundle begins with the
        // same letters but lies in another folder, and the luabytes file belongs to game_slot2.
        var otherFiles = new[] { ContentFile.Of("lobby/ui_main", 1200, edition: 1, rowVersion: "1.0.1"), ContentFile.Of("game_slot10/x.bundle", 4000), ContentFile.Of("luabytes/game_slot2.bytes", 500) };
        content.Publish(LobbySession.Channel, "1.0.1", [.. otherFiles, .. gameFiles]);
        var session = Own(new LobbySession(_device, content.Server.BaseUrl));

        session.Boot();
        // Boot fetches and records the lobby's file alone; the game's rows stay out of the saved
        // manifest until the game itself is downloaded.
        Assert.Equal(["lobby/ui_main"], session.SavedManifest()!.infoList.Select(row => row.path));

        var checks = new List<(string Name, ulong Bytes)>();
        session.Manager.StartCheckGameUpdate([Game], (name, bytes) => checks.Add((name, bytes)));
        // The group check is given frames in which to answer, whereas the one-game check after it
        // must call back before it returns, since its result is asserted with no frames in
        // between.
        session.RunUntil(() => checks.Count == 1, 30, "the game's check");
        session.Manager.StartCheckOneGameUpdate(Game, (name, bytes) => checks.Add((name, bytes)));
        // 30,000 + 5,000 + 70,000 + 2,000 + 40,000 + 3,000 = 150,000 bytes, the figure both kinds
        // of check must report.
        var needed = (ulong)gameFiles.Sum(file => file.Bytes.Length);
        Assert.Equal([(Game, needed), (Game, needed)], checks);

        var progress = new List<(string Name, ulong Done, ulong Total)>();
        (string Name, bool Success)? result = null;
        session.Manager.StartDownLoadGame(Game, (name, done, total) => progress.Add((name, done, total)), (name, success) => result = (name, success));
        session.RunUntil(
            () =>
            {
                // The condition is polled throughout the download, so this proves that no row of
                // the game is saved before the result arrives. Ignoring case makes it cover
                // Game_Slot1/c.bundle as well.
                if (result is null)
                {
                    Assert.DoesNotContain(session.SavedManifest()!.infoList, row => row.path.Contains("slot1", StringComparison.OrdinalIgnoreCase));
                }

                return result is not null;
            },
            20,
            "the game's download");

        Assert.Equal((Game, true), result);
        var saved = session.SavedManifest()!;
        Assert.Equal("1.0.1", saved.version);
        // Rows are recorded in the order their files arrived.
        Assert.Equal(gameFiles.Select(file => file.Path).Append("lobby/ui_main").Order(), saved.infoList.Select(row => row.path).Order());
        // The lobby's row was saved during boot and so keeps first place. Arrival order among the
        // game's files can vary, which is why the comparison above sorts both sides.
        Assert.Equal("lobby/ui_main", saved.infoList[0].path);
        session.AssertSavedRowsVerified();
        Assert.False(File.Exists(Path.Combine(session.SaveFolder, "game_slot10/x.bundle")));
        Assert.False(File.Exists(Path.Combine(session.SaveFolder, "luabytes/game_slot2.bytes")));

        Assert.NotEmpty(progress);
        // Done must stay within the 150,000 bytes although two files are requested more than once,
        // so bytes from a rejected attempt may not add up on top of the good ones.
        Assert.All(progress, report => Assert.True(report.Name == Game && report.Total == needed && report.Done <= needed, report.ToString()));
        // No check was started since the two that reported 150,000, so this zero shows that the
        // finished download itself reports to the check callback again.
        Assert.Equal((Game, 0UL), checks[^1]);

        // Each row came from its own version folder, the row without one from the latest.
        Assert.Contains(faults.Decisions, d => d.Request.Path.EndsWith("/1.0.0/game_slot1/old.bundle", StringComparison.Ordinal));
        Assert.Contains(faults.Decisions, d => d.Request.Path.EndsWith("/1.0.1/luabytes/game_slot1.bytes", StringComparison.Ordinal));
        // One request each for the wrong bytes, the 500 and the good copy; a fourth would mean a
        // verified file was fetched again.
        Assert.Equal(3, content.RequestsFor("game_slot1/sub/b.bundle"));
        Assert.Contains(session.Log, line => line.Type == LogType.Warning && line.Text.StartsWith("game_slot1/sub/b.bundle 校验失败", StringComparison.Ordinal));

        // The result callback can run before the game's entry and child object are gone, so two
        // frames pass before looking for them.
        session.Host.RunFrames(2);
        Assert.False(session.Manager.downLoadDict.ContainsKey(Game));
        Assert.Null(session.Manager.transform.Find(Game));
        checks.Clear();
        // With its entry gone the game is checked from scratch, and the zero now has to come from
        // the recorded rows.
        session.Manager.StartCheckOneGameUpdate(Game, (name, bytes) => checks.Add((name, bytes)));
        Assert.Equal([(Game, 0UL)], checks);
    }

    [Fact]
    public void A_download_that_outlives_the_scripts_environment_completes_without_calling_into_it()
    {
        var content = Own(new PublishedContent(new FaultPlan(_ => FaultKind.None)));
        var files = new[] { ContentFile.Of("game_slot1/a.bundle", 30_000), ContentFile.Of("luabytes/game_slot1.bytes", 9000) };
        content.Publish(LobbySession.Channel, "1.0.0", [ContentFile.Of("lobby/ui_main", 1000), .. files]);
        var session = Own(new LobbySession(_device, content.Server.BaseUrl));
        session.Boot();
        var needed = 0UL;
        session.Manager.StartCheckGameUpdate([Game], (_, bytes) => needed = bytes);
        session.RunUntil(() => needed > 0, 30, "the game's check");

        // The receivers are the scripts' own functions; their environment closes, as a restart closes it.
        var scripts = new Lua.LuaEnv();
        var receivers = scripts.DoString("""
            return function(name, done, total) progressed = done end, function(name, success) finished = success end
            """);
        var progress = ((Lua.LuaFunction)receivers[0]!).Cast<Action<string, ulong, ulong>>();
        var result = ((Lua.LuaFunction)receivers[1]!).Cast<Action<string, bool>>();
        session.Manager.StartDownLoadGame(Game, progress, result);
        // Closing the environment right after the start, before any frame is pumped, leaves both
        // delegates pointing at functions that no longer exist when the download reports.
        scripts.Dispose();
        // The result callback cannot signal the end here, so the wait watches for the game's entry
        // to leave downLoadDict.
        session.RunUntil(() => !session.Manager.downLoadDict.ContainsKey(Game), 20, "the game's download");

        Assert.Equal(files.Select(file => file.Path).Append("lobby/ui_main").Order(), session.SavedManifest()!.infoList.Select(row => row.path).Order());
        session.AssertSavedRowsVerified();
        Assert.Empty(session.Errors);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    public void Seeded_faults_of_every_kind_end_with_the_whole_game_verified(int seed)
    {
        var kinds = new[] { FaultKind.Status500, FaultKind.Status404, FaultKind.ResetMidBody, FaultKind.Stall, FaultKind.Truncate, FaultKind.WrongBytes };
        // Half the decisions are faults, and requests pass from the fourth attempt on, so a file
        // suffers at most three faults and the download is bound to end.
        var faults = FaultPlan.Seeded(seed, 0.5, kinds, passFromAttempt: 4);
        // The outer plan hands just game and luabytes requests to the seeded one, which keeps boot
        // free of faults and keeps faults.Decisions to the game's own requests. The short stall
        // keeps a stalled response from using up the 30 second wait.
        var content = Own(new PublishedContent(new FaultPlan(request => request.Path.Contains("/game_", StringComparison.Ordinal) || request.Path.Contains("luabytes/", StringComparison.Ordinal) ? faults.Decide(request.Method, request.Path) : FaultKind.None) { StallDuration = TimeSpan.FromMilliseconds(300) }));
        // Bundle sizes run from 20,000 to 53,000 bytes in steps of 3,000, so no two of the
        // thirteen files have the same length. No lobby file is published, hence the saved rows
        // must equal this list exactly.
        var files = Enumerable.Range(0, 12).Select(index => ContentFile.Of($"game_slot1/part{index}.bundle", 20_000 + index * 3000)).Append(ContentFile.Of("luabytes/game_slot1.bytes", 9000)).ToArray();
        content.Publish(LobbySession.Channel, "2.0.0", files);
        var session = Own(new LobbySession(_device, content.Server.BaseUrl));
        session.Boot();

        var result = DownloadGame(session, Game, out _);

        Assert.True(result);
        // Guards against a seed that happens to produce no fault, with which the test would prove
        // nothing about retries.
        Assert.Contains(faults.Decisions, decision => decision.Fault != FaultKind.None);
        Assert.Equal(files.Select(file => file.Path).Order(), session.SavedManifest()!.infoList.Select(row => row.path).Order());
        session.AssertSavedRowsVerified();
    }

    [Fact]
    public void A_download_cut_short_resumes_with_the_missing_file_alone()
    {
        // The fault plan's lambda captures this variable, so setting it to false later repairs the
        // running server without publishing again.
        var broken = true;
        var content = Own(new PublishedContent(new FaultPlan(request => broken && request.Path.EndsWith("game_slot1/late.bundle", StringComparison.Ordinal) ? FaultKind.Status500 : FaultKind.None)));
        var files = new[] { ContentFile.Of("game_slot1/a.bundle", 10_000), ContentFile.Of("game_slot1/b.bundle", 12_000), ContentFile.Of("game_slot1/late.bundle", 7000) };
        content.Publish(LobbySession.Channel, "1.0.0", [ContentFile.Of("lobby/ui_main", 100), .. files]);

        var first = Own(new LobbySession(_device, content.Server.BaseUrl));
        first.Boot();
        first.Manager.StartCheckOneGameUpdate(Game, (_, _) => { });
        // Any result fails the test, even an unsuccessful one: while late.bundle keeps answering
        // 500 the download is expected to go on retrying.
        first.Manager.StartDownLoadGame(Game, null, (_, _) => Assert.Fail("the download cannot finish while a file fails"));
        // Waits for both good files on disk and for a second request for the bad one, so the
        // session is cut off in the middle of retrying.
        first.RunUntil(() => files[..2].All(file => File.Exists(Path.Combine(first.SaveFolder, file.Path))) && content.RequestsFor("game_slot1/late.bundle") >= 2, 10, "the first files");
        // The two files are stored but have no rows yet, which is the state the next session must
        // recover from.
        Assert.DoesNotContain(first.SavedManifest()!.infoList, row => row.path.StartsWith(Game, StringComparison.Ordinal));
        first.Dispose();

        broken = false;
        var second = Own(new LobbySession(_device, content.Server.BaseUrl));
        second.Boot();
        // Counted after the second boot, so the equality below speaks for the check and the
        // download.
        var requestsBefore = content.RequestsFor("game_slot1/a.bundle") + content.RequestsFor("game_slot1/b.bundle");
        Assert.True(DownloadGame(second, Game, out var needed));

        // Of 29,000 published bytes 7,000 remain: a.bundle and b.bundle count as present although
        // the first session never saved rows for them.
        Assert.Equal(7000UL, needed);
        Assert.Equal(requestsBefore, content.RequestsFor("game_slot1/a.bundle") + content.RequestsFor("game_slot1/b.bundle"));
        Assert.Equal(files.Select(file => file.Path).Append("lobby/ui_main").Order(), second.SavedManifest()!.infoList.Select(row => row.path).Order());
        second.AssertSavedRowsVerified();
    }

    [Fact]
    public void Two_games_at_once_each_write_versions_csv_with_every_row_recorded_so_far()
    {
        // Two failed attempts at b.bundle keep game_slot1 unfinished long enough for game_slot2 to
        // run beside it and for the re-check to happen halfway.
        var content = Own(new PublishedContent(new FaultPlan(request => request.Path.EndsWith("game_slot1/b.bundle", StringComparison.Ordinal) && request.Attempt <= 2 ? FaultKind.Status500 : FaultKind.None)));
        var slot1 = new[] { ContentFile.Of("game_slot1/a.bundle", 50_000), ContentFile.Of("game_slot1/b.bundle", 30_000), ContentFile.Of("luabytes/game_slot1.bytes", 4000) };
        var slot2 = new[] { ContentFile.Of("game_slot2/a.bundle", 8000) };
        content.Publish(LobbySession.Channel, "1.0.0", [.. slot1, .. slot2]);
        var session = Own(new LobbySession(_device, content.Server.BaseUrl));
        session.Boot();
        var template = new GameObject("download template").AddComponent<DownLoadGame>();
        // The template is inactive, yet the objects made by the check must be active, so they need
        // to be switched on after copying.
        template.gameObject.SetActive(false);
        session.Manager.downLoadGameTem = template;
        session.Manager.routineDownloadGame = false;
        var checks = new List<(string Name, ulong Bytes)>();
        session.Manager.StartCheckGameUpdate(["game_slot1", "game_slot2"], (game, bytes) => checks.Add((game, bytes)));
        Assert.All(new[] { "game_slot1", "game_slot2" }, name =>
        {
            var created = session.Manager.downLoadDict[name];
            Assert.True(created.gameObject.activeSelf);
            Assert.Same(session.Manager.transform, created.transform.parent);
            Assert.Equal(name, created.gameObject.name);
        });

        var savedAtResult = new Dictionary<string, string[]>();
        void OnResult(string name, bool success)
        {
            Assert.True(success);
            // Read inside the callback, because versions.csv must already hold the game's rows at
            // the moment success is reported.
            savedAtResult[name] = session.SavedManifest()!.infoList.Select(row => row.path).ToArray();
        }

        var progress = new List<(string Name, ulong Done, ulong Total)>();
        var rechecked = false;
        void OnProgress(string name, ulong done, ulong total)
        {
            progress.Add((name, done, total));
            // The in-memory manifest shows a.bundle's row while b.bundle is still missing, which
            // marks the right moment. The flag limits this to one re-check, as progress is
            // reported repeatedly.
            if (!rechecked && session.Manager.localVersionInfo!.GetVersionFileInfo("game_slot1/a.bundle") is not null)
            {
                // The scripts re-check every game while one downloads (b.bundle is still failing): the check
                // reports what is still missing, the download's progress keeps its own total.
                rechecked = true;
                // Passing null keeps the callback of the first check in use: the smaller figure
                // expected in checks at the end can arrive through no other.
                session.Manager.StartCheckGameUpdate(["game_slot1", "game_slot2"], null);
            }
        }

        session.Manager.StartDownLoadGame("game_slot1", OnProgress, OnResult);
        session.Manager.StartDownLoadGame("game_slot2", OnProgress, OnResult);
        session.RunUntil(() => savedAtResult.Count == 2, 15, "both downloads");

        // Both games write one shared manifest, so the later finisher also sees the other's rows.
        // A superset test holds whichever ends first.
        Assert.Superset(slot1.Select(file => file.Path).ToHashSet(), savedAtResult["game_slot1"].ToHashSet());
        Assert.Superset(slot2.Select(file => file.Path).ToHashSet(), savedAtResult["game_slot2"].ToHashSet());
        // Three rows and one row make four, so neither game's write lost or doubled the other's.
        Assert.Equal(4, session.SavedManifest()!.infoList.Count);
        session.AssertSavedRowsVerified();
        var slot1Total = (ulong)slot1.Sum(file => file.Bytes.Length);
        Assert.All(progress.Where(report => report.Name == "game_slot1"), report => Assert.True(report.Total == slot1Total && report.Done <= slot1Total, report.ToString()));
        Assert.Contains(progress, report => report.Name == "game_slot2");
        // The full size is 84,000 bytes. With a.bundle stored the re-check has 34,000 left, or
        // 30,000 if the Lua file is in too, while the progress total above stays at 84,000.
        Assert.Contains(checks, check => check.Name == "game_slot1" && check.Bytes > 0 && check.Bytes < slot1Total);
    }

    [Fact]
    public void A_row_without_a_version_follows_a_lobby_re_check_to_the_new_latest_folder_on_its_next_retry()
    {
        var content = Own(new PublishedContent());
        var moved = ContentFile.Of("game_slot1/moved.bundle", 6000);
        content.Publish(LobbySession.Channel, "1.0.0", moved);
        var session = Own(new LobbySession(_device, content.Server.BaseUrl));
        session.Boot();
        Assert.Equal("1.0.0", session.Manager.latestVersion);
        session.Manager.StartCheckOneGameUpdate(Game, null);
        // The manifest still lists the file, so the check counts it as needed and its download
        // meets 404 until another folder offers it.
        File.Delete(Path.Combine(content.PlatformFolder, "1.0.0", moved.Path));
        bool? result = null;
        session.Manager.StartDownLoadGame(Game, null, (_, success) => result = success);
        session.RunUntil(() => content.Requests.Count(line => line.Contains("/1.0.0/" + moved.Path + " 404", StringComparison.Ordinal)) >= 2, 10, "retries at the old folder");

        // The row names no version, so its address is built from latestVersion at each attempt;
        // only the new folder has the file.
        content.Publish(LobbySession.Channel, "1.0.1", moved);
        var rechecked = false;
        session.Manager.inLobby = true;
        session.Manager.OnInLobbyUpdate = () => rechecked = true;
        session.Manager.GetValidDomain();
        session.RunUntil(() => rechecked, 10, "the lobby re-check");
        Assert.Equal("1.0.1", session.Manager.latestVersion);
        // The download is not started again: the result comes from the call made while 1.0.0 was
        // the latest version.
        session.RunUntil(() => result is not null, 10, "the download from the new folder");

        Assert.True(result);
        Assert.Contains(content.Requests, line => line.Contains("/1.0.1/" + moved.Path + " 200", StringComparison.Ordinal));
        session.AssertSavedRowsVerified();
    }

    [Fact]
    public void A_current_game_reports_nothing_to_fetch_and_its_download_fails_at_once_without_a_request()
    {
        var content = Own(new PublishedContent());
        content.Publish(LobbySession.Channel, "1.0.0", ContentFile.Of("lobby/ui_main", 100));
        var session = Own(new LobbySession(_device, content.Server.BaseUrl));
        session.Boot();
        var requests = content.Requests.Count;

        var checks = new List<(string, ulong)>();
        session.Manager.StartCheckOneGameUpdate(Game, (name, bytes) => checks.Add((name, bytes)));
        var results = new List<(string, bool)>();
        session.Manager.StartDownLoadGame(Game, null, (name, success) => results.Add((name, success)));
        // This game was never checked and has no entry, so the call does nothing and no result is
        // expected for it, unlike the checked game, which reports false.
        session.Manager.StartDownLoadGame("game_unknown", null, (name, success) => results.Add((name, success)));
        // A few frames give a late callback or request the chance to show up before the counts are
        // compared.
        session.Host.RunFrames(3);

        Assert.Equal([(Game, 0UL)], checks);
        Assert.Equal([(Game, false)], results);
        Assert.Contains(session.Log, line => line.Text == Game + " needDownLoadQueue == nil");
        Assert.Equal(requests, content.Requests.Count);
    }

    [Fact]
    public void A_manifest_row_that_would_leave_the_save_folder_is_refused_and_the_game_still_downloads()
    {
        var content = Own(new PublishedContent());
        var manifest = content.Publish(LobbySession.Channel, "1.0.0", ContentFile.Of("game_slot1/a.bundle", 3000));
        // Hash and size match the three bytes, so the path is the one reason left to refuse the
        // row. Its two parent steps undo game_slot1 and the folder above it.
        manifest.AddFileInfo(new VersionFileInfo("game_slot1/../../escape.bundle", FileTool.GetMD5Hash([1, 2, 3]), 3, "1.0.0"));
        manifest.WriteFile(Path.Combine(content.PlatformFolder, "1.0.0", VersionInfo.FileName));
        // Placed where the path resolves on the server, platform
        // folder/1.0.0/game_slot1/../../escape.bundle, so a request for it would succeed and the
        // refusal must happen on the client.
        File.WriteAllBytes(Path.Combine(content.PlatformFolder, "escape.bundle"), [1, 2, 3]);
        var session = Own(new LobbySession(_device, content.Server.BaseUrl));
        session.Boot();

        Assert.True(DownloadGame(session, Game, out var needed));

        // 3,000 and not 3,003: the refused row is left out of the size as well.
        Assert.Equal(3000UL, needed);
        Assert.Contains(session.Errors, text => text.Contains("game_slot1/../../escape.bundle", StringComparison.Ordinal));
        // Searches the whole device folder, since the path would land one level above the save
        // folder.
        Assert.Empty(Directory.EnumerateFiles(_device, "escape.bundle", SearchOption.AllDirectories));
        Assert.Equal(["game_slot1/a.bundle"], session.SavedManifest()!.infoList.Select(row => row.path));
    }

    [Fact]
    public void A_manifest_that_cannot_be_written_fails_the_download_and_the_next_start_records_the_stored_files()
    {
        var content = Own(new PublishedContent());
        var files = new[] { ContentFile.Of("game_slot1/a.bundle", 9000), ContentFile.Of("luabytes/game_slot1.bytes", 1000) };
        content.Publish(LobbySession.Channel, "1.0.0", [ContentFile.Of("lobby/ui_main", 100), .. files]);
        var first = Own(new LobbySession(_device, content.Server.BaseUrl));
        first.Boot();
        var manifestFile = Path.Combine(first.SaveFolder, VersionInfo.FileName);
        var saved = File.ReadAllBytes(manifestFile);
        File.Delete(manifestFile);
        // A directory under the manifest's name makes every write to that path fail, without
        // depending on file permissions.
        Directory.CreateDirectory(manifestFile);

        Assert.False(DownloadGame(first, Game, out _));
        Assert.Contains(first.Errors, text => text.StartsWith(Game + ": versions.csv could not be written", StringComparison.Ordinal));
        Assert.False(first.Manager.downLoadDict.ContainsKey(Game));
        first.Dispose();

        Directory.Delete(manifestFile);
        // Puts back the manifest from before the download, which lists the lobby's file alone,
        // while the game's files are on disk without rows.
        File.WriteAllBytes(manifestFile, saved);
        var requests = content.Requests.Count;
        var second = Own(new LobbySession(_device, content.Server.BaseUrl));
        second.Boot();
        // Starts at 1 so that the zero asserted below can come from the callback alone.
        ulong needed = 1;
        second.Manager.StartCheckOneGameUpdate(Game, (_, bytes) => needed = bytes);

        Assert.Equal(0UL, needed);
        Assert.Equal(files.Select(file => file.Path).Append("lobby/ui_main").Order(), second.SavedManifest()!.infoList.Select(row => row.path).Order());
        second.AssertSavedRowsVerified();
        // Looks just at requests made since the restart; none for the game means the new rows came
        // from checking the stored files.
        Assert.DoesNotContain(content.Requests.Skip(requests), line => line.Contains("slot1", StringComparison.Ordinal));
    }

    [Fact]
    public void In_simulation_mode_every_game_reports_nothing_to_fetch_and_no_object_is_made()
    {
        var session = Own(new LobbySession(_device, "http://127.0.0.1:9"));
        var checks = new List<(string, ulong)>();
        // The switch is static and would carry over into later tests, hence the reset in the
        // finally block. The session is never booted and no frame runs, so the checks must answer
        // at once and without a server.
        AssetBundleMgr.SimulateAssetBundleInEditor = true;
        try
        {
            session.Manager.StartCheckGameUpdate(["game_slot1", "game_slot2"], (name, bytes) => checks.Add((name, bytes)));
            session.Manager.StartCheckOneGameUpdate("game_slot3", (name, bytes) => checks.Add((name, bytes)));
        }
        finally
        {
            AssetBundleMgr.SimulateAssetBundleInEditor = false;
        }

        Assert.Equal([("game_slot1", 0UL), ("game_slot2", 0UL), ("game_slot3", 0UL)], checks);
        Assert.Empty(session.Manager.downLoadDict);
    }

    /// <summary>
    /// Runs a check and then the download to its result, pumping for up to 30 seconds. The check
    /// must call back before it returns, or needed stays 0.
    /// </summary>
    private static bool DownloadGame(LobbySession session, string game, out ulong needed)
    {
        // A lambda cannot capture an out parameter, so the callback writes to a local that is
        // copied afterwards.
        ulong reported = 0;
        session.Manager.StartCheckOneGameUpdate(game, (_, bytes) => reported = bytes);
        needed = reported;
        bool? result = null;
        session.Manager.StartDownLoadGame(game, null, (_, success) => result = success);
        session.RunUntil(() => result is not null, 30, game + "'s download");
        return result!.Value;
    }

    /// <summary>
    /// Registers the object for disposal and hands it back, so creation and ownership fit in one
    /// expression; call order decides disposal order.
    /// </summary>
    private T Own<T>(T owned)
        where T : IDisposable
    {
        _owned.Add(owned);
        return owned;
    }
}
