namespace Corvel.Engine.Video;

/// <summary>
/// Decodes a video's sound track with ffmpeg into interleaved stereo float samples at 48 kHz, on a
/// worker. The whole track is held as one clip, so it is cut after <see cref="MaxSeconds"/> (with a
/// warning): the player is meant for intros and short clips, not films.
/// </summary>
internal static class VideoAudioDecoder
{
    public const int Channels = 2;
    public const int Frequency = 48000;
    public const int MaxSeconds = 300;

    public static Task<float[]> Run(VideoInput input, CancellationToken cancel) => Task.Run(() =>
    {
        using var process = FFmpegProcess.Start("ffmpeg",
        [
            "-v", "error", "-nostdin", "-protocol_whitelist", input.Protocols, "-i", input.Argument,
            "-vn", "-sn", "-ac", Channels.ToString(), "-ar", Frequency.ToString(), "-f", "f32le", "pipe:1",
        ]);
        using var registration = cancel.Register(process.Kill);
        const int limit = MaxSeconds * Frequency * Channels;
        var samples = new float[Frequency * Channels];
        var count = 0;
        var buffer = new byte[1 << 16];
        var carry = 0;
        int read;
        while ((read = process.Output.Read(buffer, carry, buffer.Length - carry)) > 0)
        {
            var whole = (carry + read) / 4 * 4;
            for (var at = 0; at < whole && count < limit; at += 4)
            {
                if (count == samples.Length)
                {
                    Array.Resize(ref samples, Math.Min(limit, samples.Length * 2));
                }

                samples[count++] = BitConverter.ToSingle(buffer, at);
            }

            carry = carry + read - whole;
            Array.Copy(buffer, whole, buffer, 0, carry);
            if (count >= limit)
            {
                Debug.LogWarning($"The sound of {input.Shown} is longer than {MaxSeconds} s; it is cut there.");
                break;
            }
        }

        cancel.ThrowIfCancellationRequested();
        process.WaitForExit(TimeSpan.FromSeconds(5));
        if (count < Channels)
        {
            throw new VideoException($"the sound of {input.Shown} cannot be decoded: {process.Problem}");
        }

        Array.Resize(ref samples, count - count % Channels);
        return samples;
    }, cancel);
}
