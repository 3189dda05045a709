/*
 * Parses the bytes of a RIFF/WAVE file into interleaved float samples. Read walks the chunks,
 * remembers what ReadFormat made of the latest format chunk, and ends the walk by handing the
 * first data chunk to Convert. ReadFormat rejects sample layouts that Convert has no case for, so
 * Convert picks its conversion without checking again. Rejected input is reported as
 * AudioDecodeException.
 */
using System.Buffers.Binary;

namespace Corvel.Engine;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits,
/// plain or in the extensible format header. Unknown chunks are skipped.
/// </summary>
internal static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static bool IsWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static DecodedAudio Read(ReadOnlySpan<byte> bytes)
    {
        if (!IsWav(bytes))
        {
            throw new AudioDecodeException("not a RIFF/WAVE file");
        }

        Format? format = null;
        // The chunks start after "RIFF", a 4-byte size and "WAVE"; the walk is bounded by the
        // span's length, not by that size.
        var position = 12;
        while (position + 8 <= bytes.Length)
        {
            var id = bytes.Slice(position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(position + 4, 4));
            var body = position + 8;
            // The loop condition keeps the difference from going negative, so the cast to uint
            // loses nothing. Past this check the size fits an int, which the later casts to int
            // rely on.
            if (size > (uint)(bytes.Length - body))
            {
                throw new AudioDecodeException($"the WAV chunk \"{System.Text.Encoding.ASCII.GetString(id)}\" claims {size} bytes but only {bytes.Length - body} remain (truncated file)");
            }

            var chunk = bytes.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                format = ReadFormat(chunk);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is null)
                {
                    throw new AudioDecodeException("the WAV data chunk comes before its format chunk");
                }

                return Convert(format.Value, chunk);
            }

            // Chunks are padded to an even length.
            position = body + (int)size + (int)(size & 1);
        }

        throw new AudioDecodeException(format is null ? "the WAV file has no format chunk" : "the WAV file has no data chunk");
    }

    /// <summary>
    /// Fields sit at fixed little-endian offsets; the four bytes at offset 8 are not read.
    /// </summary>
    private static Format ReadFormat(ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length < 16)
        {
            throw new AudioDecodeException($"the WAV format chunk is {chunk.Length} bytes long (at least 16 expected)");
        }

        var tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        var frequency = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
        var blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        if (tag == FormatExtensible)
        {
            // The sub-format GUID starts at offset 24, so 26 bytes are the least that hold its
            // two-byte tag.
            if (chunk.Length < 26)
            {
                throw new AudioDecodeException("the WAV extensible format chunk is too short to name its sample format");
            }

            // The sub-format GUID starts with the classic format tag.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
        }

        var isFloat = tag switch
        {
            FormatPcm => false,
            FormatFloat => true,
            _ => throw new AudioDecodeException($"WAV sample format {tag} is not supported (PCM and IEEE float are)"),
        };
        var supported = isFloat ? bits is 32 or 64 : bits is 8 or 16 or 24 or 32;
        if (!supported)
        {
            throw new AudioDecodeException($"{bits}-bit {(isFloat ? "float" : "PCM")} WAV samples are not supported");
        }

        if (AudioLimits.CheckFormat(channels, frequency) is { } problem)
        {
            throw new AudioDecodeException($"the WAV file has {problem}");
        }

        // Convert steps through the data by bits / 8, so samples must be packed without padding.
        // 16-bit stereo needs 2 * 2 = 4; 24-bit mono stored in 4-byte blocks is refused, since 4
        // is not 3.
        if (blockAlign != channels * (bits / 8))
        {
            throw new AudioDecodeException($"the WAV block size {blockAlign} does not match {channels} channels of {bits} bits");
        }

        return new Format(isFloat, channels, frequency, bits);
    }

    private static DecodedAudio Convert(Format format, ReadOnlySpan<byte> data)
    {
        var bytesPerSample = format.Bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames, and the last 2 bytes are ignored.
        var frames = data.Length / (bytesPerSample * format.Channels);
        if (frames == 0)
        {
            throw new AudioDecodeException("the WAV data chunk holds no samples");
        }

        var count = (long)frames * format.Channels;
        if (count > AudioLimits.MaxSamples)
        {
            throw new AudioDecodeException($"the WAV file holds {count} samples, more than the limit of {AudioLimits.MaxSamples}");
        }

        var samples = new float[count];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Integer samples are divided by half their range, so they land in -1 up to just below
            // 1; float samples are passed on unscaled and unclamped. 8-bit PCM is unsigned around
            // 128: 0 gives -1 and 128 gives 0. For 24 bits, shifting left and then right by 8
            // copies bit 23 into the top byte to restore the sign: FF FF FF becomes -1 before the
            // division, where it would otherwise be 16777215.
            samples[i] = (format.IsFloat, format.Bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (false, 8) => (s[0] - 128) / 128f,
                (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (false, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }

        return new DecodedAudio(samples, format.Channels, format.Frequency);
    }

    private readonly record struct Format(bool IsFloat, int Channels, int Frequency, int Bits);
}
