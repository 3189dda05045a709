/*
 * Turns an Ogg Vorbis file held in memory into interleaved float samples. Read checks the channel
 * count and rate before it allocates, then pulls decoded blocks into a SampleBuffer until the
 * reader runs dry. Failures leave as AudioDecodeException, except OutOfMemoryException, which
 * passes through unchanged.
 */
using NVorbis;

namespace Corvel.Engine;

/// <summary>Decodes Ogg Vorbis files (the first logical stream) with NVorbis.</summary>
internal static class VorbisDecoder
{
    public static bool IsOgg(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    public static DecodedAudio Read(byte[] bytes)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, false), true);
            var channels = reader.Channels;
            var frequency = reader.SampleRate;
            if (AudioLimits.CheckFormat(channels, frequency) is { } problem)
            {
                throw new AudioDecodeException($"the Ogg Vorbis stream has {problem}");
            }

            // TotalSamples counts per channel, hence the multiplication. It only sizes the first
            // allocation: with 0 the buffer starts at its own minimum and grows.
            var buffer = new SampleBuffer(reader.TotalSamples > 0 ? reader.TotalSamples * channels : 0);
            // A multiple of the channel count, so each request asks for whole frames: 8192 floats
            // for stereo.
            var block = 4096 * channels;
            while (true)
            {
                var read = reader.ReadSamples(buffer.NextBlock(block));
                if (read <= 0)
                {
                    break;
                }

                buffer.Advance(read);
            }

            var samples = buffer.ToArray(channels);
            if (samples.Length == 0)
            {
                throw new AudioDecodeException("the Ogg Vorbis stream holds no audio");
            }

            return new DecodedAudio(samples, channels, frequency);
        }
        catch (Exception e) when (e is not (AudioDecodeException or OutOfMemoryException))
        {
            // NVorbis reports damaged streams through assorted exception types.
            throw new AudioDecodeException($"the Ogg Vorbis data is damaged ({e.Message})");
        }
    }
}
