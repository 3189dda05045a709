/*
 * Picks the decoder for a sound's bytes by asking the WAV, Ogg and MPEG probes in turn; the first
 * match decides, and if its reader throws, no later format is tried.
 */
namespace Corvel.Engine;

/// <summary>Recognises a sound file by its first bytes and decodes it.</summary>
internal static class AudioDecoder
{
    public static DecodedAudio Decode(byte[] bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            throw new AudioDecodeException("no sound data (empty input)");
        }

        if (WavReader.IsWav(bytes))
        {
            return WavReader.Read(bytes);
        }

        if (VorbisDecoder.IsOgg(bytes))
        {
            return VorbisDecoder.Read(bytes);
        }

        if (Mp3Decoder.IsMpeg(bytes))
        {
            return Mp3Decoder.Read(bytes);
        }

        // Min keeps the span inside inputs shorter than four bytes: FF 00 is reported as FF00.
        var head = Convert.ToHexString(bytes.AsSpan(0, Math.Min(4, bytes.Length)));
        throw new AudioDecodeException($"the {bytes.Length} bytes are not a WAV, OGG or MP3 file (they start with {head})");
    }
}
