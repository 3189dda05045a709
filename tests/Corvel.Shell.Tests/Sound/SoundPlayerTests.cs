/*
 * Drives SoundPlayerManager through music, pooled game sounds and the loop player, and reads the
 * outcome from the audio sources, the clip cache and the voices of a silent device. The
 * constructor installs the device, writes the bundles and initializes the bundle manager before it
 * creates the sound manager with one music player, one loop player and three pool players. Tests
 * then request clips and run host frames until a condition holds, since unlisted bundles arrive
 * only later. The audio device, bundle manager and facade are static, so the class runs in the
 * Engine collection and Dispose takes the world and the device down again.
 */
using Corvel.Engine;
using Corvel.Engine.EventSystems;
using Corvel.Engine.UI;
using Corvel.Shell.Tests.Resources;

namespace Corvel.Shell.Tests.Sound;

/// <summary>
/// The sound player on real bundles read through the resources facade: the click bundle is in the local
/// manifest (read at once), the music and the two game bundles are not (only the facade's asynchronous load
/// reads them, so their requests overlap). The silent device shows what would sound.
/// </summary>
[Collection("Engine")]
public sealed class SoundPlayerTests : IDisposable
{
    private const double Bound = 10;
    private readonly BundleWorld _world = new(pacing: true);
    private readonly SilentAudioDevice _device = new();
    private readonly SoundPlayerManager _sound;

    public SoundPlayerTests()
    {
        AudioDevice.Install(_device);
        _world.Manifest((ClickSound.ClickBundle, []), ("music", []), ("slots", []), ("keno", []));
        _world.Write(ClickSound.ClickBundle, Clips(ClickSound.ClickBundle, "click"));
        _world.Write("music", Clips("music", "theme"), listed: false);
        _world.Write("slots", Clips("slots", "coin", "win"), listed: false);
        _world.Write("keno", Clips("keno", "release"), listed: false);
        AssetBundleMgr.Initialize();

        var go = new GameObject("Sound");
        _sound = go.AddComponent<SoundPlayerManager>();
        _sound.bgAudioSource = Player(go, "Music", loop: true);
        _sound.loopSound = Player(go, "Loop", loop: true);
        // Three pool players are the limit the tests count on: a fourth simultaneous game sound
        // finds none free.
        _sound.gameSourceList = [Player(go, "Game0"), Player(go, "Game1"), Player(go, "Game2")];
    }

    public void Dispose()
    {
        _world.Dispose();
        AudioDevice.Reset();
    }

    private AudioSource Music => _sound.bgAudioSource!;

    private AudioSource[] Pool => _sound.gameSourceList.Select(s => s!).ToArray();

    /// <summary>
    /// Names come in pool order, not in the order the sounds began, and the music and loop players
    /// are left out.
    /// </summary>
    private string[] Sounding => Pool.Where(s => s.isPlaying).Select(s => s.clip!.name).ToArray();

    /// <summary>
    /// The click bundle could play at once and "slots" would need a load, so the two calls cover
    /// both paths. The empty facade list and the absent download show that muting stops a request
    /// before it starts, not just the playback.
    /// </summary>
    [Fact]
    public void Muted_game_sounds_neither_play_nor_request_but_the_loop_player_does_not_look_at_the_switch()
    {
        _sound.canPlayGameSound = false;
        _sound.PlayGameSound("slots", "win");
        _sound.PlayGameSound(ClickSound.ClickBundle, "click");
        _world.Host.RunFrames(5);

        Assert.Empty(Sounding);
        Assert.Empty(BundleWorld.Facade.list);
        Assert.False(AssetBundleMgr.IsDownloading("slots"));
        Assert.Null(AssetBundleMgr.GetLoadedAssetBundle("slots"));
        Assert.Empty(_sound.dict!);

        _sound.PlayLoopGameSound("slots", "win");
        _world.RunUntilPlaying(_sound.loopSound!, "the loop sound");
        Assert.Equal("win", _sound.loopSound!.clip!.name);
        // The loop clip has been loaded and played by now, yet the cache is still empty: the loop
        // path does not store its clips there.
        Assert.Empty(_sound.dict!);
        _sound.StopLoopSound();
        Assert.False(_sound.loopSound.isPlaying);
    }

    [Fact]
    public void A_second_PlayMusic_of_the_same_clip_plays_from_the_cache_without_asking_the_facade()
    {
        _sound.PlayMusic("music", "theme");
        _world.RunUntilPlaying(Music, "the music");
        var clip = Music.clip!;
        Assert.Same(clip, _sound.dict!["music"]["theme"]);
        var entry = BundleWorld.Facade.list.Single();
        Assert.Equal([SoundPlayerManager.RequesterName], entry.holders);

        // A request would name the manager as a holder of the facade's entry again.
        entry.holders.Clear();
        // Without this stop the player would still be sounding from the first call, and the check
        // below would prove nothing.
        Music.Stop();
        _sound.PlayMusic("music", "theme");

        // No frame has run since the call, so only a clip taken straight from the cache can be
        // playing here.
        Assert.True(Music.isPlaying, "the cached clip did not start at once");
        Assert.Same(clip, Music.clip);
        Assert.Empty(entry.holders);
        Assert.Single(BundleWorld.Facade.list);
    }

    /// <summary>
    /// The pool holds coin, click, coin in players 0, 1 and 2. Stopping "COIN" frees 0 and 2, and
    /// GetIdleSource then returns the first free player, which is 0.
    /// </summary>
    [Fact]
    public void StopSound_stops_the_players_of_that_clip_whatever_the_letter_case_and_leaves_the_others()
    {
        Play("slots", "coin");
        Play(ClickSound.ClickBundle, "click");
        Play("slots", "coin");
        Assert.Equal(["coin", "click", "coin"], Sounding);

        _sound.StopSound("COIN");

        Assert.Equal(["click"], Sounding);
        Assert.Same(Pool[0], _sound.GetIdleSource());
    }

    [Fact]
    public void With_every_pool_player_busy_a_further_sound_is_dropped_and_plays_again_once_one_is_free()
    {
        Play("slots", "win");
        Play("slots", "coin");
        // This clip is already cached by the call before it, so it sounds without a frame and
        // fills the last pool player.
        _sound.PlayGameSound("slots", "coin");
        Assert.Equal(["win", "coin", "coin"], Sounding);
        Assert.Null(_sound.GetIdleSource());
        var voices = _device.Voices.Count;

        _sound.PlayGameSound(ClickSound.ClickBundle, "click");
        // The extra frames would let a queued sound start. An unchanged voice count shows that the
        // request was dropped rather than postponed.
        _world.Host.RunFrames(3);
        Assert.Equal(["win", "coin", "coin"], Sounding);
        Assert.Equal(voices, _device.Voices.Count);

        // The first sound ends before the others (it started frames earlier); its player takes the next one.
        _world.RunUntil(() => _sound.GetIdleSource() is not null, "a free pool player");
        // The click bundle is listed in the local manifest, so the sound takes the free player
        // within this call and needs no wait.
        _sound.PlayGameSound(ClickSound.ClickBundle, "click");
        Assert.Contains("click", Sounding);
    }

    /// <summary>
    /// Switching music off sets the volume of the player itself to 0 and leaves it running, so the
    /// track goes on from where it is when switched back on. SetMute also silences the voice of the
    /// music without stopping the player, and the click voice stays at 1.
    /// </summary>
    [Fact]
    public void Music_switched_off_keeps_playing_at_volume_0_and_comes_back_at_1_while_SetMute_touches_the_music_only()
    {
        _sound.PlayMusic("music", "theme");
        _world.RunUntilPlaying(Music, "the music");
        Play(ClickSound.ClickBundle, "click");

        _sound.IsPlayBgMusic(false);
        _world.Host.RunFrames(2);
        Assert.True(Music.isPlaying);
        Assert.Equal(0f, Music.volume);
        // The player and the device voice are checked separately, because a volume set on the
        // source matters only once it reaches the voice.
        Assert.Equal(0f, VoiceOf("theme").Volume);

        _sound.IsPlayBgMusic(true);
        Assert.Equal(1f, Music.volume);
        Assert.Equal(1f, VoiceOf("theme").Volume);

        _sound.SetMute(true);
        Assert.Equal(0f, VoiceOf("theme").Volume);
        Assert.Equal(1f, VoiceOf("click").Volume);
        Assert.True(Music.isPlaying);
    }

    [Fact]
    public void Two_overlapping_requests_of_different_bundles_are_each_cached_under_their_own_bundle()
    {
        _sound.PlayGameSound("slots", "win");
        _sound.PlayGameSound("keno", "release");
        // The field holds only the latest requested bundle. When "win" arrives it may already say
        // "keno", so caching by this field would file the clip under the wrong bundle; each
        // request has to carry its own bundle name.
        Assert.Equal("keno", _sound.curAbName);
        Assert.True(AssetBundleMgr.IsDownloading("slots") && AssetBundleMgr.IsDownloading("keno"), "the requests did not overlap");

        _world.RunUntil(() => Sounding.Length == 2, "both sounds");

        // Which load finishes first is not part of the contract, so the names are sorted before
        // they are compared.
        Assert.Equal(["release", "win"], Sounding.Order(StringComparer.Ordinal));
        Assert.Equal(["keno", "slots"], _sound.dict!.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["win"], _sound.dict["slots"].Keys);
        Assert.Equal(["release"], _sound.dict["keno"].Keys);
    }

    /// <summary>
    /// Two kinds of failure are covered: "slots" exists but has no clip called "missing", and
    /// "nowhere" is in no manifest.
    /// </summary>
    [Fact]
    public void A_clip_the_facade_cannot_deliver_is_not_played_or_cached()
    {
        _sound.PlayGameSound("slots", "missing");
        _sound.PlayMusic("nowhere", "theme");
        _world.Drain();
        _world.Host.RunFrames(3);

        Assert.Empty(Sounding);
        Assert.False(Music.isPlaying);
        // An entry for a bundle may exist as long as it holds no clip, so the clips are counted
        // and not the keys.
        Assert.DoesNotContain(_sound.dict!, pair => pair.Value.Count > 0);
    }

    [Fact]
    public void Dispose_stops_music_and_game_sounds_forgets_the_cache_and_drops_a_clip_still_on_its_way()
    {
        _sound.PlayMusic("music", "theme");
        Play(ClickSound.ClickBundle, "click");
        // No frame runs between this request and Dispose, so the clip is still loading when the
        // manager goes away. Its late arrival must not start the loop player.
        _sound.PlayLoopGameSound("keno", "release");

        _sound.Dispose();
        _world.Drain();
        _world.Host.RunFrames(3);

        Assert.False(Music.isPlaying);
        Assert.Empty(Sounding);
        Assert.False(_sound.loopSound!.isPlaying, "a clip arriving after Dispose was played");
        Assert.Null(_sound.dict);
        // A call after Dispose does not throw; it is reported as an error in the log, which the
        // next check looks for.
        _sound.PlayGameSound(ClickSound.ClickBundle, "click");
        Assert.Contains(_world.Test.Errors, e => e.Contains("used after Dispose", StringComparison.Ordinal));
    }

    /// <summary>
    /// Nothing is assigned to this manager, so the pool, the music player and the loop player can
    /// only come from the manager itself. The music and loop players must be set to loop, as the
    /// configured ones are.
    /// </summary>
    [Fact]
    public void A_manager_the_scene_did_not_configure_makes_its_own_players()
    {
        var bare = new GameObject("Bare").AddComponent<SoundPlayerManager>();
        bare.PlayGameSound(ClickSound.ClickBundle, "click");
        bare.PlayMusic("music", "theme");

        Assert.Equal(SoundPlayerManager.DefaultPoolSize, bare.gameSourceList.Length);
        Assert.True(bare.gameSourceList[0]!.isPlaying);
        _world.RunUntilPlaying(bare.bgAudioSource!, "the music");
        Assert.True(bare.bgAudioSource!.loop);
        Assert.True(bare.loopSound!.loop);
    }

    /// <summary>
    /// The script reaches the fixture's manager through Instance. The loop request comes last, so
    /// curAbName reads "keno", and it takes no pool player: the click holds one of three, which
    /// leaves an idle one to report.
    /// </summary>
    [Fact]
    public void Scripts_drive_the_manager_through_the_CS_table()
    {
        using var scripts = new Script.ScriptHost(_world.Test, _world.Save);
        scripts.WritePackage("Start", ("Start/Lua/GameMain.lua", """
            GameMain = {}
            function GameMain.Start()
              local sound = CS.Corvel.SoundPlayerManager.Instance
              sound.canPlayGameSound = true
              sound:PlayGameSound("lobby/uiclicksound", "click")
              sound:PlayLoopGameSound("keno", "release")
              CS.Corvel.Engine.Debug.Log("latest " .. sound.curAbName .. " idle " .. tostring(sound:GetIdleSource() ~= nil))
            end
            """));
        scripts.Manager.StartGame();

        Assert.Contains("latest keno idle true", scripts.Lines);
        Assert.Equal(["click"], Sounding);
        _world.RunUntilPlaying(_sound.loopSound!, "the loop sound");
    }

    /// <summary>
    /// The flag tells whether the click is due in the frame of the press. In the other two cases
    /// nothing may sound until the release.
    /// </summary>
    [Theory]
    [InlineData(UIPlaySoundTrigger.PointerDown, true)]
    [InlineData(UIPlaySoundTrigger.PointerUp, false)]
    [InlineData(UIPlaySoundTrigger.PointerClick, false)]
    public void ClickSound_plays_the_lobby_click_on_its_pointer_event_only(UIPlaySoundTrigger trigger, bool onPress)
    {
        Screen.SetSize(800, 600);
        var input = SimulatedInput.Install();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var button = new GameObject("Button", typeof(RectTransform));
        button.transform.SetParent(canvas.transform, false);
        ((RectTransform)button.transform).sizeDelta = new Vector2(200, 100);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        var click = button.AddComponent<ClickSound>();
        click.Trigger = trigger;
        click.UISound = UISoundMode.close;

        // This is the middle of the 800 × 600 screen, where the 200 × 100 button lies under its
        // default centre anchors.
        input.MoveTo(400, 300);
        input.Press();
        _world.Host.Frame(0.02);
        Assert.Equal(onPress ? ["click"] : [], Sounding);

        input.Release();
        _world.Host.Frame(0.02);
        // Exactly one click is expected in all three cases, so a press trigger that fired again on
        // release would fail here.
        Assert.Equal(["click"], Sounding);
        Assert.Same(_sound, SoundPlayerManager.Instance);
    }

    /// <summary>Plays a game sound and waits until it sounds (at once from the cache or a listed bundle).</summary>
    private void Play(string bundle, string clip)
    {
        var before = Sounding.Length;
        _sound.PlayGameSound(bundle, clip);
        // The count must rise by exactly one, so this helper needs a free pool player and no other
        // game sound ending during the wait.
        _world.RunUntil(() => Sounding.Length == before + 1, clip);
    }

    /// <summary>
    /// Single throws when the clip has no voice or more than one, so use this only for clips
    /// started once in the test.
    /// </summary>
    private SilentAudioDevice.Voice VoiceOf(string clip) => _device.Voices.Single(v => v.Clip.name == clip);

    private static AudioSource Player(GameObject owner, string name, bool loop = false)
    {
        var go = new GameObject(name);
        go.transform.SetParent(owner.transform, false);
        var source = go.AddComponent<AudioSource>();
        // The player must stay silent until the manager starts it; otherwise isPlaying would say
        // nothing about the manager.
        source.playOnAwake = false;
        source.loop = loop;
        return source;
    }

    /// <summary>A bundle of two-second clips (8 kHz mono), long enough to outlast a bundle load.</summary>
    private static BundleWriter Clips(string bundle, params string[] names)
    {
        var writer = new BundleWriter(bundle);
        foreach (var name in names)
        {
            writer.AddAudio(name, WavFile.Mono16(new short[16000], 8000));
        }

        return writer;
    }
}

/// <summary>
/// Waiting helpers that hand a condition to the test host with a shared limit of 10, and a text
/// naming what was awaited.
/// </summary>
internal static class SoundWorld
{
    public static void RunUntilPlaying(this BundleWorld world, AudioSource source, string what) =>
        world.RunUntil(() => source.isPlaying, what);

    public static void RunUntil(this BundleWorld world, Func<bool> condition, string what) =>
        world.Test.RunUntil(condition, 10, what);
}
