/*
 * Turns MPEG bytes into interleaved float samples, pulling blocks from NLayer until it has no
 * more. AudioDecoder calls Read only after IsMpeg matched. Failures other than running out of
 * memory leave Read as AudioDecodeException, the one type AudioClip.TryDecode turns into an error
 * text.
 */
using NLayer;

namespace Corvel.Engine;

/// <summary>Decodes MPEG audio (layers 1–3, usually MP3) with NLayer.</summary>
internal static class Mp3Decoder
{
    /// <summary>An ID3v2 tag or an MPEG frame sync (eleven set bits) at the start.</summary>
    public static bool IsMpeg(ReadOnlySpan<byte> bytes) =>
        (bytes.Length >= 3 && bytes[..3].SequenceEqual("ID3"u8))
        || (bytes.Length >= 2 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0);

    public static DecodedAudio Read(byte[] bytes)
    {
        try
        {
            using var file = new MpegFile(new MemoryStream(bytes, false));
            var channels = file.Channels;
            var frequency = file.SampleRate;
            if (AudioLimits.CheckFormat(channels, frequency) is { } problem)
            {
                throw new AudioDecodeException($"the MP3 stream has {problem}");
            }

            var buffer = new SampleBuffer(0);
            // Room for two frames of 1152 samples per channel, so stereo asks for 4608 floats at a
            // time.
            var block = 1152 * 2 * channels;
            while (true)
            {
                var read = file.ReadSamples(buffer.NextBlock(block));
                if (read <= 0)
                {
                    break;
                }

                // Advances by the count really read, which can be less than the block.
                buffer.Advance(read);
            }

            var samples = buffer.ToArray(channels);
            // Matching IsMpeg proves no audio: the three letters ID3 alone satisfy it.
            if (samples.Length == 0)
            {
                throw new AudioDecodeException("the MP3 data holds no audio frames");
            }

            return new DecodedAudio(samples, channels, frequency);
        }
        catch (Exception e) when (e is not (AudioDecodeException or OutOfMemoryException))
        {
            // NLayer reports damaged streams through assorted exception types.
            throw new AudioDecodeException($"the MP3 data is damaged ({e.Message})");
        }
    }
}
