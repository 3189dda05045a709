using System.Buffers.Binary;
using System.IO.Hashing;

namespace Corvel.Engine;

/// <summary>
/// Checks that PNG and JPEG bytes are whole before they are decoded: the decoder fills what is
/// missing from a cut or damaged file with guesses, which would show as a half-drawn picture.
/// A PNG needs intact chunk checksums and its end chunk; a JPEG needs its end marker after the
/// image scan. Other formats are left to the decoder.
/// </summary>
internal static class ImageIntegrity
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Null when the data is whole (or not PNG/JPEG), else what is wrong.</summary>
    public static string? FindProblem(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith(PngSignature))
        {
            return CheckPng(data);
        }

        return data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8 ? CheckJpeg(data) : null;
    }

    private static string? CheckPng(ReadOnlySpan<byte> data)
    {
        var at = PngSignature.Length;
        while (at + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            if (length > int.MaxValue || at + 12 + (long)length > data.Length)
            {
                return "the PNG file is cut short";
            }

            var typeAndBody = data.Slice(at + 4, 4 + (int)length);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8 + (int)length)..]);
            if (Crc32.HashToUInt32(typeAndBody) != stored)
            {
                return $"the PNG chunk '{System.Text.Encoding.ASCII.GetString(typeAndBody[..4])}' is damaged (checksum mismatch)";
            }

            if (typeAndBody[..4].SequenceEqual("IEND"u8))
            {
                return null;
            }

            at += 12 + (int)length;
        }

        return "the PNG file is cut short (no end chunk)";
    }

    private static string? CheckJpeg(ReadOnlySpan<byte> data)
    {
        // Walk the marker segments up to the start of the scan, then look for the end marker.
        var at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF)
            {
                return "the JPEG markers are damaged";
            }

            var marker = data[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 2)..]);
            if (length < 2 || at + 2 + length > data.Length)
            {
                return "the JPEG file is cut short";
            }

            if (marker == 0xDA)
            {
                return data[(at + 2 + length)..].IndexOf([(byte)0xFF, (byte)0xD9]) >= 0 ? null : "the JPEG file is cut short (no end marker)";
            }

            at += 2 + length;
        }

        return "the JPEG file is cut short";
    }
}
