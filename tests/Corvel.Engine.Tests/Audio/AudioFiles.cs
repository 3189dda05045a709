/*
 * Supplies the bytes that the audio decoding tests read. Wav synthesises interleaved samples, then
 * has Format build the header body and Riff wrap both in a chunked file. Format and Riff can also
 * be called directly to assemble headers that contradict themselves or their data, and Fixture
 * reads encoded files from disk.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Corvel.Engine.Tests.Audio;

/// <summary>Sound files for the audio tests: WAV written here, and a half-second 440 Hz tone (mono, 22050 Hz) encoded as OGG and MP3 in Fixtures.</summary>
internal static class AudioFiles
{
    /// <summary>
    /// The compiler fills in the calling source file's path, so fixtures come from the source tree
    /// and the caller must sit beside the Fixtures folder.
    /// </summary>
    public static byte[] Fixture(string name, [CallerFilePath] string here = "") =>
        File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name));

    /// <summary>A RIFF/WAVE file of a sine tone; <paramref name="formatTag"/> 1 is PCM, 3 float, 0xFFFE extensible (PCM inside).</summary>
    public static byte[] Wav(int channels, int frequency, int bits, int frames, ushort formatTag = 1, double hz = 440, double amplitude = 0.5)
    {
        var bytesPerSample = bits / 8;
        var data = new byte[frames * channels * bytesPerSample];
        // The tag has to decide, because 32 bits can mean either integer or float samples.
        var isFloat = formatTag == 3;
        for (var f = 0; f < frames; f++)
        {
            var value = amplitude * Math.Sin(2 * Math.PI * hz * f / frequency);
            for (var c = 0; c < channels; c++)
            {
                // Channels are interleaved: in 16-bit stereo, frame 3, channel 1 starts at byte (3
                // * 2 + 1) * 2 = 14.
                var s = data.AsSpan((f * channels + c) * bytesPerSample, bytesPerSample);
                switch (isFloat, bits)
                {
                    case (true, 32): BinaryPrimitives.WriteSingleLittleEndian(s, (float)value); break;
                    case (true, 64): BinaryPrimitives.WriteDoubleLittleEndian(s, value); break;
                    // 8-bit WAV samples are unsigned with silence at 128, so amplitude 0.5 spans
                    // roughly 64 to 192.
                    case (false, 8): s[0] = (byte)Math.Round(128 + value * 127); break;
                    case (false, 16): BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Round(value * 32767)); break;
                    case (false, 24):
                        var v24 = (int)Math.Round(value * 8388607);
                        // No three-byte writer is used, so the low 24 bits go out by hand, lowest
                        // byte first; the casts drop the higher bits.
                        s[0] = (byte)v24;
                        s[1] = (byte)(v24 >> 8);
                        s[2] = (byte)(v24 >> 16);
                        break;
                    // Serves 32-bit PCM. A 12-bit request would fail here because its slice is one
                    // byte long.
                    default: BinaryPrimitives.WriteInt32LittleEndian(s, (int)Math.Round(value * 2147483647)); break;
                }
            }
        }

        return Riff(Format(formatTag, channels, frequency, bits), data);
    }

    /// <summary>A "fmt " chunk body (extensible when the tag is 0xFFFE, with PCM as its sub-format).</summary>
    public static byte[] Format(ushort tag, int channels, int frequency, int bits, int? blockAlign = null)
    {
        var body = new byte[tag == 0xFFFE ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(body, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), frequency);
        // Bytes per second: 44100 Hz * 2 channels * 16 / 8 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(8), frequency * channels * bits / 8);
        // Bytes per frame, unless the caller overrides it to create a mismatch.
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(12), (ushort)(blockAlign ?? channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(14), (ushort)bits);
        if (tag == 0xFFFE)
        {
            // The extension holds 22 bytes after this size field, so 18 + 22 = 40. Next come the
            // valid bits and, at 24, the sub-format's leading code; the channel mask at 20 stays
            // zero.
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(18), (ushort)bits);
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(24), 1);
        }

        return body;
    }

    /// <summary>A RIFF/WAVE file of a format chunk, an unknown odd-sized chunk (padded, to be skipped) and a data chunk.</summary>
    public static byte[] Riff(byte[] format, byte[] data)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Placeholder for the size, patched once the total is known.
        w.Write(0);
        w.Write("WAVE"u8);
        Chunk(w, "fmt ", format);
        Chunk(w, "LIST", [1, 2, 3]);
        Chunk(w, "data", data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out its own 8-byte header: a 1656-byte file stores 1648.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private static void Chunk(BinaryWriter w, string id, byte[] body)
    {
        // Written as raw bytes because BinaryWriter puts a length prefix before a string.
        w.Write(System.Text.Encoding.ASCII.GetBytes(id));
        // The stored length excludes the pad byte below: a 3-byte body records 3 but occupies 4.
        w.Write(body.Length);
        w.Write(body);
        if (body.Length % 2 == 1)
        {
            w.Write((byte)0);
        }
    }
}
