/*
 * Tests the ResourcesManager facade over bundles that are either listed in the local manifest, and
 * answer within the call, or unlisted, and load over several frames. Two kinds of ownership are
 * compared throughout: the holders of an entry in Facade.list, which caches assets, and the
 * requesterNameList of a bundle, which keeps it loaded. Most tests issue a request, run frames
 * until its callback or error arrives, then check both lists. One test runs Lua scripts through a
 * restart, and the last two cover the clock and the reading of package files. The facade and the
 * bundle manager are shared static state that Dispose has to clear after each test.
 */
using System.Net;
using System.Net.Sockets;
using Corvel.Engine;
using Corvel.Engine.SceneManagement;

namespace Corvel.Shell.Tests.Resources;

[Collection("Engine")]
public sealed class ResourcesManagerTests : IDisposable
{
    /// <summary>
    /// Upper limit for each RunUntil wait, so that a callback that never comes fails the test
    /// instead of hanging it.
    /// </summary>
    private const double Bound = 10;
    private readonly BundleWorld _world = new(pacing: true);

    public ResourcesManagerTests()
    {
        _world.Manifest(("common", []), ("ui", ["common"]), ("listed", []), ("scenes", []));
        _world.Write("common", BundleWorld.Art("common"));

        // Not in the local manifest: only the asynchronous fallback reads it.
        var ui = BundleWorld.Art("ui", "icon");
        ui.AddTemplate("panel", BundleWorld.SpriteHolderTemplate);
        ui.AddText("notes", "hello");
        _world.Write("ui", ui, listed: false);
        var listed = BundleWorld.Art("listed");
        listed.AddAudio("click", Wav());
        _world.Write("listed", listed);
        var scenes = new BundleWriter("scenes");
        scenes.AddScene("lobby", """{ "format": "corvel-scene", "version": 1, "roots": [ { "name": "LobbyRoot" } ] }""");
        _world.Write("scenes", scenes, listed: false);
        AssetBundleMgr.Initialize();
    }

    public void Dispose() => _world.Dispose();

    private static ResourcesManager Facade => BundleWorld.Facade;

    /// <summary>
    /// Requests the sprite and runs frames until the callback comes. The called flag is kept apart
    /// from the sprite, so a callback that delivers null also ends the wait and is returned as
    /// null.
    /// </summary>
    private Sprite? Deliver(string requester)
    {
        Sprite? delivered = null;
        var called = false;
        Facade.GetSpriteSync("ui", "icon", (sprite, _) => (delivered, called) = (sprite, true), requester);
        Assert.True(_world.Host.RunUntil(() => called, Bound), "no callback for " + requester);
        return delivered;
    }

    [Fact]
    public void A_cache_holder_is_not_a_bundle_holder_so_its_next_request_reloads_the_bundle_under_its_own_name()
    {
        var first = Deliver("A")!;
        Assert.Equal(["A"], Facade.list.Single().holders);

        Sprite? second = null;
        // No frame runs before the next check: a cached sprite is delivered within the call. B
        // joins the entry's holders, but the bundle never hears of B.
        Facade.GetSpriteSync("ui", "icon", (sprite, _) => second = sprite, "B");
        Assert.Same(first, second);
        Assert.Equal(["A", "B"], Facade.list.Single().holders);
        Assert.Equal(["A"], AssetBundleMgr.GetLoadedAssetBundle("ui")!.requesterNameList);

        // A was the bundle's only requester, so the bundle unloads although B still holds the
        // cache entry.
        Facade.ReleaseRequester("A");
        Assert.Null(AssetBundleMgr.GetLoadedAssetBundle("ui"));
        // The variable still refers to the same object; comparing it with null is true because the
        // engine has destroyed it. The entry therefore survives with a dead asset.
        Assert.True(first == null, "the cached sprite outlived its bundle");
        Assert.Equal(["B"], Facade.list.Single().holders);

        // The dead asset cannot be served, so B's request goes to the bundle again and this time
        // registers B there.
        var reloaded = Deliver("B")!;
        Assert.True(reloaded != null);
        Assert.NotSame(first, reloaded);
        Assert.Equal(["B"], AssetBundleMgr.GetLoadedAssetBundle("ui")!.requesterNameList);
    }

    [Fact]
    public void Two_loading_routines_append_two_entries_and_the_first_serves_later_requests()
    {
        var delivered = new List<(string Requester, Sprite? Sprite)>();
        // Both requests are made before any frame runs, so neither finds a cached sprite and each
        // routine adds its own entry when it ends.
        Facade.GetSpriteSync("ui", "icon", (s, _) => delivered.Add(("A", s)), "A");
        Facade.GetSpriteSync("ui", "icon", (s, _) => delivered.Add(("B", s)), "B");
        Assert.True(_world.Host.RunUntil(() => delivered.Count == 2, Bound));

        Assert.All(delivered, d => Assert.True(d.Sprite != null, d.Requester + " got nothing while the bundle was loading for the other"));
        Assert.Equal([["A"], ["B"]], Facade.list.Select(e => e.holders));
        // The lookup stops at the first matching entry, so C joins A and the second entry stays
        // with B alone.
        Facade.GetSpriteSync("ui", "icon", (_, _) => { }, "C");
        Assert.Equal([["A", "C"], ["B"]], Facade.list.Select(e => e.holders));

        // B was the only holder of the second entry, which is dropped with it. A still keeps the
        // bundle loaded.
        Facade.ReleaseRequester("B");
        Assert.Equal([["A", "C"]], Facade.list.Select(e => e.holders));
        Assert.NotNull(AssetBundleMgr.GetLoadedAssetBundle("ui"));
    }

    [Fact]
    public void An_empty_holder_is_never_added_but_an_entry_loaded_for_the_empty_name_keeps_it()
    {
        // The load itself creates the entry with the empty name as its holder. The next two
        // attempts, one empty and one null, add nothing.
        Deliver("");
        Facade.GetSpriteSync("ui", "icon", (_, _) => { }, "");
        Facade.list[0].AddHolder(null);
        Assert.Equal([""], Facade.list.Single().holders);

        // Releasing the empty name has no effect, so the entry remains.
        Facade.ReleaseRequester("");
        Assert.Single(Facade.list);
    }

    [Fact]
    public void Rest_reports_each_holder_of_each_entry_and_keeps_the_cache()
    {
        Deliver("A");
        Facade.GetSpriteSync("ui", "icon", (_, _) => { }, "B");
        // This listed bundle answers within the call and leaves no cache entry, which is why no
        // line for C is expected below.
        Facade.GetSpriteSync("listed", "dot", (_, _) => { }, "C");
        // Added by hand to have a second entry, as the request above made none.
        Facade.list.Add(new ResCatch("listed", "dot", null, "D"));

        Facade.Rest();

        // One error per holder, in entry order and then holder order: A and B from the first
        // entry, D from the second. The prefix filter leaves other errors out.
        Assert.Equal(["注意这里A没释放", "注意这里B没释放", "注意这里D没释放"], _world.Test.Errors.Where(e => e.StartsWith("注意这里", StringComparison.Ordinal)));
        Assert.Equal(2, Facade.list.Count);
        Assert.NotNull(AssetBundleMgr.GetLoadedAssetBundle("ui"));
    }

    [Fact]
    public void Loads_in_flight_across_a_script_restart_serve_the_new_scripts_and_never_call_the_closed_ones()
    {
        using var scripts = new Script.ScriptHost(_world.Test, _world.Save);
        // With the pump stopped, the three loads started by the first scripts cannot finish before
        // the restart.
        _world.Pump.enabled = false;
        scripts.WritePackage("Start", ("Start/Lua/GameMain.lua", """
            GameMain = {}
            function GameMain.Start()
              local facade = CS.Corvel.ResourcesManager.Instance
              local log = CS.Corvel.Engine.Debug.Log
              facade:GetSpriteAsync("ui", "icon", function(s, name) log("old sprite " .. name) end, "OldGame")
              facade:GetUiObjectAsync("ui", "panel", function(o, name) log("old template " .. name) end, "OldGame")
              facade:LoadScene("scenes", "lobby", 1, function() log("old scene") end, "OldGame")
            end
            """));
        scripts.Manager.StartGame();
        Assert.True(AssetBundleMgr.IsDownloading("ui"), "the loads finished before the restart");

        // Closes the Lua environment that owns the pending callbacks. Calling one of them after
        // this point would reach into a closed environment.
        scripts.Manager.Reset();
        scripts.WritePackage("Start", ("Start/Lua/GameMain.lua", """
            GameMain = {}
            function GameMain.Start()
              local facade = CS.Corvel.ResourcesManager.Instance
              local log = CS.Corvel.Engine.Debug.Log
              facade:GetSpriteAsync("ui", "icon", function(s, name) log("new sprite " .. name .. " " .. tostring(s ~= nil)) end, "NewGame")
              facade:GetUiObjectAsync("ui", "panel", function(o, name) log("new template " .. name .. " " .. tostring(o ~= nil)) end, "NewGame")
            end
            """));
        // The new scripts ask for the same sprite and template while the old loads are still
        // pending, so both generations wait on one bundle. The pump resumes only afterwards.
        scripts.Manager.StartGame();
        _world.Pump.enabled = true;

        // The scene was requested by the old scripts alone. It must still load; only its callback
        // is dropped.
        Assert.True(_world.Host.RunUntil(() => scripts.Lines.Count(l => l.StartsWith("new ", StringComparison.Ordinal)) == 2 && SceneManager.GetSceneByName("lobby").isLoaded, Bound), string.Join("\n", scripts.Lines));
        // More frames, so that a stray callback into the old scripts would still show up in the
        // log.
        _world.Host.RunFrames(5);

        // Sorted, because the order in which the two callbacks arrive is not part of the rule.
        Assert.Equal(["new sprite icon true", "new template panel true"], scripts.Lines.Where(l => l.StartsWith("new ", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        Assert.DoesNotContain(scripts.Lines, l => l.StartsWith("old ", StringComparison.Ordinal));
        Assert.Empty(_world.Test.Errors);
    }

    [Fact]
    public void Templates_and_texts_are_never_cached_and_a_listed_bundle_answers_in_the_same_call()
    {
        GameObject? template = null;
        Facade.GetUiObjectSync("ui", "panel", (o, _) => template = o, "A");
        Assert.True(_world.Host.RunUntil(() => template != null, Bound));
        GameObject? again = null;
        TextAsset? text = null;
        // The bundle is loaded by now, so even the asynchronous call answers before it returns. It
        // hands out the template itself, not a copy.
        Facade.GetUiObjectAsync("ui", "panel", (o, _) => again = o, "B");
        Facade.GetTextSync("ui", "notes", (t, _) => text = t, "B");
        Assert.Same(template, again);
        Assert.Equal("hello", text!.text);
        Assert.Empty(Facade.list);
        // Without a cache entry each request reaches the bundle and registers its name. B asked
        // twice but is listed once.
        Assert.Equal(["A", "B"], AssetBundleMgr.GetLoadedAssetBundle("ui")!.requesterNameList);

        Sprite? listed = null;
        Facade.GetSpriteAsync("listed", "dot", (s, _) => listed = s, "C");
        Assert.NotNull(listed);
        Assert.Same(listed, Facade.GetSprite("listed", "dot", "D"));
        // An asset missing from a loaded bundle gives null.
        Assert.Null(Facade.GetUiObject("listed", "missing", "D"));
    }

    [Fact]
    public void Sound_clips_pass_through_the_cache_by_their_exact_type()
    {
        AudioClip? clip = null;
        Facade.GetSoundSync("listed", "click", (c, _) => clip = c, "A");
        // The 16 data bytes written by Wav hold 8 samples of 2 bytes each.
        Assert.Equal(8, clip!.samples);

        AudioClip? cached = null;
        Facade.GetSoundAsync("listed", "click", (c, _) => cached = c, "B");
        Assert.Same(clip, cached);
        Assert.Same(clip, Facade.GetSound("listed", "click", "C"));
        Assert.Empty(Facade.list);

        // A cache entry of another type under the same names is no candidate for a clip.
        Facade.list.Add(new ResCatch("listed", "click", new Texture2D(1, 1), "D"));
        Facade.GetSoundSync("listed", "click", (c, _) => cached = c, "E");
        Assert.Same(clip, cached);
        // E is added to the holders of the texture's entry although its clip came from the bundle,
        // and no second entry appears.
        Assert.Equal(["D", "E"], Facade.list.Single().holders);
    }

    /// <summary>A mono 16-bit PCM WAV file of 8 silent samples.</summary>
    private static byte[] Wav()
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes of the file: 4 for WAVE, 24 for the format
        // chunk and 8 for the data header make 36, plus 16 bytes of samples. The whole file has 52
        // bytes.
        writer.Write(36 + 16);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(8000);
        // Bytes per second: 8000 samples of 2 bytes, one channel.
        writer.Write(16000);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(16);
        writer.Write(new byte[16]);
        writer.Flush();
        return stream.ToArray();
    }

    [Fact]
    public void A_bundle_neither_local_nor_in_the_remote_manifest_ends_with_an_error_and_no_callback()
    {
        // Gives the fallback a remote version to work with, so that the load gets as far as the
        // remote manifest lookup that is expected to fail.
        UpdateManager.Instance.remoteVersionInfo = new VersionInfo { version = "1.0.1" };
        var called = false;
        Facade.GetSpriteSync("absent", "x", (_, _) => called = true, "A");

        Assert.True(_world.Host.RunUntil(() => _world.Test.Errors.Any(e => e.Contains("absent is not in the remote manifest", StringComparison.Ordinal)), Bound));
        // The error is logged first; these frames would reveal a callback that follows it.
        _world.Host.RunFrames(3);
        Assert.False(called);
        Assert.Empty(Facade.list);
    }

    [Fact]
    public void A_scene_loads_out_of_its_bundle_and_then_calls_back_once()
    {
        var calls = 0;
        Facade.LoadScene("scenes", "lobby", LoadSceneMode.Additive, () => calls++, "S");

        Assert.True(_world.Host.RunUntil(() => calls > 0, Bound));
        Assert.NotNull(GameObject.Find("LobbyRoot"));
        Assert.Equal(["S"], AssetBundleMgr.GetLoadedAssetBundle("scenes")!.requesterNameList);
        // The bundle is loaded but has no such scene. The failure is logged and the callback is
        // left out, so the count stays at 1.
        Facade.LoadScene("scenes", "nowhere", LoadSceneMode.Additive, () => calls++, "S");
        _world.Host.RunFrames(3);
        Assert.Equal(1, calls);
        Assert.Contains(_world.Test.Errors, e => e.Contains("nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void The_millisecond_clock_counts_from_1970_utc()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var ticks = Facade.GetMillonTicks();
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(ticks, before, after);

        // Moving the start point to one second ago must give about 1000 milliseconds.
        Facade.standTicks = DateTime.UtcNow.Ticks - TimeSpan.TicksPerSecond;
        // The upper limit is computed after the call and adds the time passed since the earlier
        // reading, plus 50 milliseconds of tolerance, so a slow run does not fail.
        Assert.InRange(Facade.GetMillonTicks(), 1000, 1000 + (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - after) + 50);
    }

    [Fact]
    public void A_package_read_returns_the_text_null_for_a_missing_file_and_gives_up_on_a_silent_server()
    {
        Directory.CreateDirectory(Application.streamingAssetsPath);
        File.WriteAllText(Path.Combine(Application.streamingAssetsPath, "config.bytes"), "{\"a\":1}");
        Assert.Equal("{\"a\":1}", Facade.GetStreamingPathStr(Path.Combine(Application.streamingAssetsPath, "config.bytes")));
        Assert.Null(Facade.GetStreamingPathStr(Path.Combine(Application.streamingAssetsPath, "missing.bytes")));

        // Port 0 lets the system pick a free one. Once started, the listener lets clients connect,
        // but nothing ever answers the request, so only the timeout can end the read.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        Facade.streamingPathTimeOut = 1;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Null(Facade.GetStreamingPathStr($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/config.bytes"));
        // The lower limit shows that the read really waited, the upper one that the timeout of 1
        // ended it.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.5, 5);
    }
}
