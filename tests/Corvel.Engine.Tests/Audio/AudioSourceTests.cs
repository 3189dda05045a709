/*
 * Drives AudioSource by stepping the test host's clock and checks two views of the result: the
 * source's own isPlaying and time, and the voices held by the SilentAudioDevice. The constructor
 * installs that device once the host exists, and Dispose restores the listener's static settings
 * before removing both. NewSource gives most tests a silent source with a one-second clip, and the
 * steps land slightly before or after the expected end so that rounding cannot decide a result.
 */
namespace Corvel.Engine.Tests.Audio;

/// <summary>
/// Audio sources on the headless host: playing state and time follow the engine clock, so a
/// one-second clip plays for exactly one second of frames; the silent device shows what would sound.
/// </summary>
[Collection("Engine")]
public sealed class AudioSourceTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly SilentAudioDevice _device = new();
    /// <summary>
    /// 8000 samples at 8000 Hz last 1 s; the 2000 of the next clip last 0.25 s.
    /// </summary>
    private readonly AudioClip _second = AudioClip.Create("second", 8000, 1, 8000, false);
    private readonly AudioClip _quarter = AudioClip.Create("quarter", 2000, 1, 8000, false);

    public AudioSourceTests() => AudioDevice.Install(_device);

    public void Dispose()
    {
        // Pause and volume are static and would otherwise carry over into the next test.
        AudioListener.pause = false;
        AudioListener.volume = 1f;
        _t.Dispose();
        AudioDevice.Reset();
    }

    [Fact]
    public void A_clip_plays_for_its_length_then_stops_and_frees_its_voice()
    {
        var source = NewSource();
        source.Play();
        Assert.True(source.isPlaying);
        Assert.Single(_device.Voices);

        _t.Host.Step(0.9);
        Assert.True(source.isPlaying);
        Assert.Equal(0.9f, source.time, 3);

        // Total 1.05 s, just past the end; the voice must be released as well as the flag cleared.
        _t.Host.Step(0.15);
        Assert.False(source.isPlaying);
        Assert.Empty(_device.Voices);
    }

    [Fact]
    public void A_looped_clip_keeps_playing_and_its_time_wraps()
    {
        var source = NewSource();
        source.loop = true;
        source.Play();
        // Two full passes and half of a third, so the time reads 0.5.
        _t.Host.Step(2.5);

        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 2);
        Assert.True(_device.Voices.Single().Loop);

        // Clearing the loop lets the current pass finish: 0.5 + 0.6 = 1.1 s passes the end.
        source.loop = false;
        _t.Host.Step(0.6);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Pause_holds_the_time_and_unpause_goes_on_from_there()
    {
        var source = NewSource();
        source.Play();
        _t.Host.Step(0.4);
        source.Pause();
        Assert.False(source.isPlaying);
        Assert.True(_device.Voices.Single().Paused);

        // Far longer than the clip, so a clock that ran on during the pause would show.
        _t.Host.Step(5);
        Assert.Equal(0.4f, source.time, 3);
        source.UnPause();
        Assert.True(source.isPlaying);
        Assert.False(_device.Voices.Single().Paused);

        // 0.4 + 0.55 = 0.95 s is still inside the clip; another 0.1 s passes the end.
        _t.Host.Step(0.55);
        Assert.True(source.isPlaying);
        _t.Host.Step(0.1);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void The_listener_pause_holds_every_source()
    {
        var source = NewSource();
        source.Play();
        _t.Host.Step(0.5);
        // The global pause must freeze the source's time and its voice without any call on the
        // source itself.
        AudioListener.pause = true;
        _t.Host.Step(3);
        Assert.Equal(0.5f, source.time, 3);
        Assert.True(_device.Voices.Single().Paused);

        AudioListener.pause = false;
        // Resumes from 0.5, so 0.95 s still plays and 1.05 s has ended.
        _t.Host.Step(0.45);
        Assert.True(source.isPlaying);
        _t.Host.Step(0.1);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Pitch_sets_the_playing_rate()
    {
        var source = NewSource();
        source.pitch = 2f;
        source.Play();
        // At double rate 0.45 s of clock covers 0.9 s of clip, and the next step reaches 1.1 s.
        _t.Host.Step(0.45);
        Assert.True(source.isPlaying);
        Assert.Equal(0.9f, source.time, 2);
        _t.Host.Step(0.1);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Volume_and_mute_reach_the_voice_without_stopping_it()
    {
        var source = NewSource();
        source.volume = 0.5f;
        source.Play();
        // Holding on to this one voice proves that later changes reach the sound already playing,
        // not a restarted one.
        var voice = _device.Voices.Single();
        Assert.Equal(0.5f, voice.Volume);

        source.mute = true;
        Assert.Equal(0f, voice.Volume);
        Assert.True(source.isPlaying);
        source.mute = false;
        // Volume is clamped to 1 on the source, and the voice receives the clamped value.
        source.volume = 3f;
        Assert.Equal(1f, source.volume);
        Assert.Equal(1f, voice.Volume);

        // The listener's volume arrives as the device's master level.
        AudioListener.volume = 0.25f;
        Assert.Equal(0.25f, _device.MasterVolume);
    }

    [Fact]
    public void One_shots_sound_beside_the_clip_and_end_on_their_own()
    {
        var source = NewSource();
        source.Play();
        source.PlayOneShot(_quarter, 0.5f);
        Assert.Equal(2, _device.Voices.Count);
        Assert.Contains(_device.Voices, v => v.Clip == _quarter && v.Volume == 0.5f && !v.Loop);

        // Outlasts the 0.25 s one-shot but not the 1 s clip, so only the clip's voice may remain.
        _t.Host.Step(0.3);
        Assert.DoesNotContain(_device.Voices, v => v.Clip == _quarter);
        Assert.True(source.isPlaying);

        // With the clip stopped, a one-shot alone still counts as playing until it ends.
        source.Stop();
        source.PlayOneShot(_quarter);
        Assert.True(source.isPlaying);
        _t.Host.Step(0.3);
        Assert.False(source.isPlaying);
        Assert.Empty(_device.Voices);
    }

    [Fact]
    public void Stop_disable_and_destroy_end_the_sound_at_once()
    {
        var source = NewSource();
        source.Play();
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Empty(_device.Voices);

        source.Play();
        source.gameObject.SetActive(false);
        Assert.False(source.isPlaying);
        Assert.Empty(_device.Voices);

        // NewSource turned playOnAwake off, so waking the object starts nothing and Play is needed
        // again.
        source.gameObject.SetActive(true);
        source.Play();
        Object.Destroy(source.gameObject);
        // One short frame carries out the destroy; 0.02 s is too little for the clip to have ended
        // by itself.
        _t.Host.Frame(0.02);
        Assert.False(source.isPlaying);
        Assert.Empty(_device.Voices);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_when_the_object_wakes()
    {
        var go = new GameObject("music");
        // The object stays inactive while it is set up, so the clip is assigned before waking.
        // playOnAwake is left at its default, which this test relies on.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.clip = _second;
        Assert.False(source.isPlaying);

        go.SetActive(true);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void A_time_set_while_stopped_is_where_the_next_play_starts()
    {
        var source = NewSource();
        // Only 0.25 s remain from here, so the 0.3 s step below runs past the end.
        source.time = 0.75f;
        source.Play();
        Assert.Equal(0.75, _device.Voices.Single().Start.StartSeconds, 3);
        _t.Host.Step(0.3);
        Assert.False(source.isPlaying);
    }

    private AudioSource NewSource()
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        // Switched off so that a test's sound starts only through its own call.
        source.playOnAwake = false;
        source.clip = _second;
        return source;
    }
}
