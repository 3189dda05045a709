using System.Runtime.InteropServices;

namespace Corvel.Engine.Raylib.Tests;

/// <summary>
/// The Raylib sound device against ALSA's configuration: a machine whose sound layer has no card
/// gets the silent device, and with ALSA's null device (a card that plays into nothing, as fast
/// as it is fed) the streams are really fed, end and are freed.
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

/// <summary>A test of the Linux sound layer (ALSA).</summary>
public sealed class AlsaFactAttribute : FactAttribute
{
    public AlsaFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "ALSA is the sound layer of Linux.";
        }
    }
}
