using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvel.Engine.Raylib.Tests;

/// <summary>
/// The Raylib sound device against ALSA's configuration: a machine whose sound layer has no card
/// gets the silent device, and with ALSA's null device (a card that plays into nothing, as fast
/// as it is fed) the streams are really fed — the card's mix holds the clip's samples at the
/// voice's volume — and a finished voice is freed.
/// </summary>
[Collection("Engine")]
public sealed partial class RaylibAudioDeviceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "corvel-alsa-" + Guid.NewGuid().ToString("N"));
    private readonly string? _previousConfig = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
    private readonly TestHost _t = new();

    public RaylibAudioDeviceTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        UseAlsaConfig(_previousConfig);
        _t.Dispose();
        Directory.Delete(_folder, true);
    }

    [AlsaFact]
    public void Without_a_sound_card_the_device_is_silent_and_says_so()
    {
        UseAlsaConfig(Config("pcm.!default { type hw card 99 }"));

        using var device = RaylibAudioDevice.Open();

        Assert.IsType<SilentAudioDevice>(device);
        Assert.Contains(_t.Log, l => l.Type == LogType.Warning && l.Text.Contains("No sound device"));
    }

    [AlsaFact]
    public void Voices_stream_their_clip_and_a_voice_that_does_not_loop_is_freed_after_its_end()
    {
        UseAlsaConfig(Config("pcm.!default { type null }"));
        using var opened = RaylibAudioDevice.Open();
        var device = Assert.IsType<RaylibAudioDevice>(opened);
        var clip = AudioClip.Create("beep", 11025, 2, 44100, false);

        var once = device.Play(clip, new VoiceStart(1f, 1f, false, 0));
        var looped = device.Play(clip, new VoiceStart(0.5f, 1.5f, true, 0.1));
        Assert.Equal(2, device.VoiceCount);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (device.VoiceCount == 2)
        {
            Assert.True(DateTime.UtcNow < deadline, "the stream of a finished clip was never freed");
            device.Update();
            Thread.Sleep(5);
        }

        Assert.Equal(1, device.VoiceCount);
        device.Stop(once);
        Assert.Equal(1, device.VoiceCount);

        Object.DestroyImmediate(clip);
        Assert.Equal(0, device.VoiceCount);
        device.Stop(looped);
    }

    [AlsaFact]
    public unsafe void The_card_mixes_the_clip_samples_at_the_voice_volume()
    {
        UseAlsaConfig(Config("pcm.!default { type null }"));
        using var opened = RaylibAudioDevice.Open();
        var device = Assert.IsType<RaylibAudioDevice>(opened);
        var tone = AudioClip.Create("tone", 22050, 1, 22050, false);
        tone.SetData(Enumerable.Range(0, 22050).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 441 * i / 22050f)).ToArray(), 0);
        Raylib_cs.Raylib.AttachAudioMixedProcessor(&Capture);
        try
        {
            // A mono clip sits in the middle: equal-power panning gives each side √½ of it.
            var centre = 0.5f * MathF.Sqrt(0.5f);
            var voice = device.Play(tone, new VoiceStart(1f, 1f, true, 0));
            Assert.InRange(PeakWhilePumping(device), centre * 0.95f, centre * 1.02f);

            device.SetVolume(voice, 0.5f);
            Assert.InRange(PeakWhilePumping(device), centre * 0.45f, centre * 0.52f);

            device.SetPaused(voice, true);
            Assert.Equal(0f, PeakWhilePumping(device));
        }
        finally
        {
            Raylib_cs.Raylib.DetachAudioMixedProcessor(&Capture);
        }
    }

    private static float _peak;

    /// <summary>The loudest sample the card mixed while the device was fed for a while (after the buffers queued before are gone).</summary>
    private static float PeakWhilePumping(RaylibAudioDevice device)
    {
        for (var i = 0; i < 20; i++)
        {
            device.Update();
            Thread.Sleep(2);
        }

        Volatile.Write(ref _peak, 0f);
        for (var i = 0; i < 50; i++)
        {
            device.Update();
            Thread.Sleep(2);
        }

        return Volatile.Read(ref _peak);
    }

    // Runs on the card's thread with the mixed float samples.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Capture(void* buffer, uint frames)
    {
        var samples = new ReadOnlySpan<float>(buffer, (int)frames * 2);
        var peak = 0f;
        foreach (var sample in samples)
        {
            peak = Math.Max(peak, Math.Abs(sample));
        }

        if (peak > Volatile.Read(ref _peak))
        {
            Volatile.Write(ref _peak, peak);
        }
    }

    private string Config(string text)
    {
        var path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".conf");
        File.WriteAllText(path, text + "\n");
        return path;
    }

    /// <summary>ALSA reads its configuration path from the native environment, which .NET's own setter does not change.</summary>
    private static void UseAlsaConfig(string? path)
    {
        if (path is null)
        {
            unsetenv("ALSA_CONFIG_PATH");
        }
        else
        {
            setenv("ALSA_CONFIG_PATH", path, 1);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
