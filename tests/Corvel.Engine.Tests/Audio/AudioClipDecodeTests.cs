/*
 * Decodes generated WAV bytes and stored OGG and MP3 fixtures through AudioClip, then compares the
 * samples with the 440 Hz tone that AudioFiles describes. WAV samples are compared with the sine
 * formula directly, while compressed ones are judged by loudness and pitch through Measure,
 * because lossy coding changes single values. DamagedFiles feeds the failure test, which requires
 * AudioClip.Create and AudioClip.TryDecode to report the same reason.
 */
namespace Corvel.Engine.Tests.Audio;

/// <summary>Clips from WAV, OGG and MP3 bytes: the decoded sound is the tone that was written, and bad bytes give clear errors.</summary>
public sealed class AudioClipDecodeTests
{
    [Theory]
    [InlineData(1, 8000, 8, 1)]
    [InlineData(2, 44100, 16, 1)]
    [InlineData(1, 48000, 24, 1)]
    [InlineData(2, 22050, 32, 1)]
    [InlineData(1, 44100, 32, 3)]
    [InlineData(2, 96000, 64, 3)]
    [InlineData(2, 44100, 16, 0xFFFE)]
    public void Wav_decodes_every_supported_sample_format(int channels, int frequency, int bits, int tag)
    {
        // A tenth of a second: 8000 Hz gives 800 frames, which is why the length below is 0.1 at
        // any rate.
        var frames = frequency / 10;
        var clip = AudioClip.Create("tone", AudioFiles.Wav(channels, frequency, bits, frames, (ushort)tag));

        Assert.Equal(channels, clip.channels);
        Assert.Equal(frequency, clip.frequency);
        Assert.Equal(frames, clip.samples);
        Assert.Equal(0.1f, clip.length, 4);
        // One 8-bit step is about 1/127 = 0.008, so that format needs a wider margin; a 16-bit
        // step is only about 0.00003.
        var tolerance = bits == 8 ? 0.01 : 1e-4;
        var data = clip.SampleData;
        // A stride of 37 samples the wave at varied phases without checking each frame; 800 frames
        // give 22 checks.
        for (var f = 0; f < frames; f += 37)
        {
            // Must match the default pitch and amplitude of AudioFiles.Wav.
            var expected = 0.5 * Math.Sin(2 * Math.PI * 440 * f / frequency);
            for (var c = 0; c < channels; c++)
            {
                Assert.InRange(data[f * channels + c], expected - tolerance, expected + tolerance);
            }
        }
    }

    [Theory]
    [InlineData("tone.ogg")]
    [InlineData("tone.mp3")]
    public void Compressed_files_decode_to_their_tone(string file)
    {
        var clip = AudioClip.Create(file, AudioFiles.Fixture(file));

        Assert.Equal(1, clip.channels);
        Assert.Equal(22050, clip.frequency);
        // Encoders add a little padding.
        Assert.InRange(clip.length, 0.49f, 0.6f);
        // A sine's RMS is its amplitude over the square root of two, here 0.5 / 1.414 = 0.354.
        var (rms, crossingsPerSecond) = Measure(clip);
        Assert.InRange(rms, 0.3, 0.4); // a sine of amplitude 0.5
        Assert.InRange(crossingsPerSecond, 840, 920); // two per period of 440 Hz
    }

    /// <summary>
    /// Rows of clip name, bytes and a fragment the error message must contain.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFiles()
    {
        // 800 mono 16-bit frames make 1600 data bytes. Cutting 101 from the end leaves 1499 behind
        // a header that still declares 1600.
        var wav = AudioFiles.Wav(1, 8000, 16, 800);
        var ogg = AudioFiles.Fixture("tone.ogg");
        // Most header rows spoil one field of a valid format. The 12-bit and zero-channel rows
        // pass a block size of 2 explicitly, since the computed one would be 1 or 0 and could trip
        // a different check first. The MP3 row is a complete ID3 tag declaring 10 bytes, followed
        // by no audio frame.
        return new TheoryData<string, byte[], string>
        {
            { "empty", [], "empty input" },
            { "not a sound", "plain text, not audio"u8.ToArray(), "not a WAV, OGG or MP3 file" },
            { "truncated WAV", wav[..^101], "truncated" },
            { "ADPCM WAV", AudioFiles.Riff(AudioFiles.Format(2, 1, 8000, 4), new byte[64]), "format 2 is not supported" },
            { "12-bit WAV", AudioFiles.Riff(AudioFiles.Format(1, 1, 8000, 12, 2), new byte[64]), "12-bit PCM" },
            { "WAV without channels", AudioFiles.Riff(AudioFiles.Format(1, 0, 8000, 16, 2), new byte[64]), "0 channels" },
            { "WAV at 10 Hz", AudioFiles.Riff(AudioFiles.Format(1, 1, 10, 16), new byte[64]), "10 Hz" },
            { "WAV block size", AudioFiles.Riff(AudioFiles.Format(1, 2, 8000, 16, 3), new byte[64]), "block size" },
            { "WAV without samples", AudioFiles.Riff(AudioFiles.Format(1, 1, 8000, 16), []), "no samples" },
            { "truncated OGG", ogg[..200], "Ogg Vorbis" },
            { "damaged OGG", Scramble(ogg), "Ogg Vorbis" },
            { "MP3 tag without frames", [.. "ID3"u8, 3, 0, 0, 0, 0, 0, 10, .. new byte[10]], "MP3" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Bad_bytes_are_refused_with_the_reason(string name, byte[] bytes, string reason)
    {
        var e = Assert.Throws<AudioDecodeException>(() => AudioClip.Create(name, bytes));
        Assert.Contains($"\"{name}\"", e.Message);
        Assert.Contains(reason, e.Message);

        // The non-throwing route must fail alike: no clip, and the very message the exception
        // carried.
        Assert.False(AudioClip.TryDecode(name, bytes, out var clip, out var error));
        Assert.Null(clip);
        Assert.Equal(e.Message, error);
    }

    private static byte[] Scramble(byte[] ogg)
    {
        // Works on a copy so that the caller's array stays intact.
        var copy = (byte[])ogg.Clone();
        // The fixed seed repeats the same damage on every run.
        var random = new System.Random(7);
        // Keep the first page (the stream header) and damage what follows.
        for (var i = 64; i < copy.Length; i++)
        {
            copy[i] = (byte)random.Next(256);
        }

        return copy;
    }

    /// <summary>
    /// Returns loudness and sign changes per second. It treats neighbouring values as successive
    /// frames, so it suits mono clips only.
    /// </summary>
    private static (double Rms, double CrossingsPerSecond) Measure(AudioClip clip)
    {
        var data = clip.SampleData;
        double sum = 0;
        var crossings = 0;
        // The middle of the clip, away from encoder ramps.
        var from = data.Length / 5;
        var to = data.Length * 4 / 5;
        for (var i = from; i < to; i++)
        {
            sum += data[i] * data[i];
            // The first sample is skipped because its predecessor lies outside the window.
            if (i > from && (data[i - 1] < 0) != (data[i] < 0))
            {
                crossings++;
            }
        }

        // Dividing the window by the frequency gives seconds. For 11025 samples at 22050 Hz the
        // window is 2205 to 8820, or 0.3 s, where 440 Hz crosses zero about 264 times: 880 per
        // second.
        return (Math.Sqrt(sum / (to - from)), crossings / ((to - from) / (double)clip.frequency));
    }
}
