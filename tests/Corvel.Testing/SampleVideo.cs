using System.Diagnostics;
using Corvel.Engine;

namespace Corvel.Testing;

/// <summary>
/// Short clips made by ffmpeg from frames drawn here: every frame one flat colour that names its
/// index, stored losslessly (FFV1 in Matroska) so a decoded pixel says exactly which frame it is;
/// optionally with a 440 Hz tone from ffmpeg's own generator.
/// </summary>
public static class SampleVideo
{
    public const int Width = 32;
    public const int Height = 24;

    public static Color32 ColourOf(long frame) => new((byte)(frame * 12), (byte)(240 - frame * 12), 90, 255);

    public static byte[] Make(int frames, int frameRate, bool withSound)
    {
        var path = Path.Combine(Path.GetTempPath(), $"corvel-video-{Guid.NewGuid():N}.mkv");
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in (string[])["-v", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Width}x{Height}", "-r", frameRate.ToString(), "-i", "pipe:0"])
        {
            start.ArgumentList.Add(argument);
        }

        if (withSound)
        {
            foreach (var argument in (string[])["-f", "lavfi", "-i", $"sine=frequency=440:duration={frames / (double)frameRate}", "-c:a", "pcm_s16le"])
            {
                start.ArgumentList.Add(argument);
            }
        }

        foreach (var argument in (string[])["-c:v", "ffv1", "-pix_fmt", "bgr0", path])
        {
            start.ArgumentList.Add(argument);
        }

        using var ffmpeg = Process.Start(start)!;
        var errors = ffmpeg.StandardError.ReadToEndAsync();
        var picture = new byte[Width * Height * 4];
        for (var i = 0; i < frames; i++)
        {
            var c = ColourOf(i);
            for (var p = 0; p < picture.Length; p += 4)
            {
                (picture[p], picture[p + 1], picture[p + 2], picture[p + 3]) = (c.r, c.g, c.b, c.a);
            }

            ffmpeg.StandardInput.BaseStream.Write(picture);
        }

        ffmpeg.StandardInput.Close();
        Assert.True(ffmpeg.WaitForExit(30_000) && ffmpeg.ExitCode == 0, "ffmpeg could not make the sample clip: " + errors.Result);
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }
}
