/*
 * Writes the 44-byte header field by field, then the samples, relying on BinaryWriter's
 * little-endian output.
 */
namespace Corvel.Testing;

/// <summary>Builds small sound files for tests.</summary>
public static class WavFile
{
    /// <summary>A 16-bit PCM mono WAV file of <paramref name="samples"/>.</summary>
    public static byte[] Mono16(short[] samples, int frequency)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // Counts what follows this field: 4 for WAVE, 24 for the format chunk, 8 for the data
        // header, then the samples. Two samples give 40.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(frequency);
        w.Write(frequency * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var sample in samples)
        {
            w.Write(sample);
        }

        w.Flush();
        return stream.ToArray();
    }
}
