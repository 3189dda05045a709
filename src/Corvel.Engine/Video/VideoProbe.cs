/*
 * Runs ffprobe on one input and turns its JSON report into a VideoStreamInfo, or throws a
 * VideoException that says why the video is refused. Run collects the process's output up to a
 * size cap, checks for cancellation and then the exit status, and only then hands the bytes to
 * Parse. Parse takes the first video stream, checks picture size and frame rate, and fills in a
 * missing length or frame count from the other values.
 */
using System.Globalization;
using System.Text.Json;

namespace Corvel.Engine.Video;

/// <summary>Asks ffprobe what a video holds, refusing what the player cannot show.</summary>
internal static class VideoProbe
{
    /// <summary>Larger pictures are refused: a hostile file must not make every frame cost hundreds of megabytes.</summary>
    public const int MaxSide = 4096;

    private const int MaxReportBytes = 1 << 20;
    /// <summary>
    /// Counts from the end of ffprobe's output, not from its start.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public static VideoStreamInfo Run(string shownName, VideoInput input, CancellationToken cancel)
    {
        using var probe = FFmpegProcess.Start("ffprobe",
        [
            "-v", "error", "-protocol_whitelist", input.Protocols, "-print_format", "json",
            "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate,nb_frames,duration:format=duration",
            "-i", input.Argument,
        ]);
        using var registration = cancel.Register(probe.Kill);
        var report = new MemoryStream();
        var buffer = new byte[16384];
        int read;
        while ((read = probe.Output.Read(buffer)) > 0)
        {
            // Checked before the write, so the collected report never exceeds 1,048,576 bytes.
            if (report.Length + read > MaxReportBytes)
            {
                throw new VideoException($"{shownName}: ffprobe's report is too long");
            }

            report.Write(buffer, 0, read);
        }

        // Must come before the exit check: a killed probe would otherwise be reported as an
        // unreadable video instead of a cancellation.
        cancel.ThrowIfCancellationRequested();
        if (!probe.WaitForExit(Patience) || !probe.Succeeded)
        {
            throw new VideoException($"{shownName} cannot be read: {probe.Problem}");
        }

        return Parse(shownName, report.ToArray());
    }

    private static VideoStreamInfo Parse(string shownName, byte[] report)
    {
        // Valid JSON of the wrong shape also ends as a VideoException: GetInt32 throws
        // InvalidOperationException on a string and FormatException on 1.5.
        try
        {
            using var json = JsonDocument.Parse(report);
            var streams = json.RootElement.TryGetProperty("streams", out var s) ? s.EnumerateArray().ToArray() : [];
            var video = streams.FirstOrDefault(x => Text(x, "codec_type") == "video");
            // JsonElement is a struct, so finding no match yields a default element of kind
            // Undefined, not null.
            if (video.ValueKind != JsonValueKind.Object)
            {
                throw new VideoException($"{shownName} holds no video stream");
            }

            var width = video.TryGetProperty("width", out var w) ? w.GetInt32() : 0;
            var height = video.TryGetProperty("height", out var h) ? h.GetInt32() : 0;
            if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            {
                throw new VideoException($"{shownName}: a {width}x{height} picture is not played (1 to {MaxSide} pixels a side)");
            }

            // An average of "0/0" comes back as 0, so r_frame_rate is used instead.
            var rate = Rate(Text(video, "avg_frame_rate")) is > 0 and var avg ? avg : Rate(Text(video, "r_frame_rate"));
            if (rate is not (> 0 and <= 240))
            {
                throw new VideoException($"{shownName}: the frame rate {rate:0.###} is not played (above 0, at most 240)");
            }

            // The stream's duration wins, then the container's; a missing or unparsable value such
            // as "N/A" falls through, finally to 0.
            var length = Number(Text(video, "duration")) ?? (json.RootElement.TryGetProperty("format", out var f) ? Number(Text(f, "duration")) : null) ?? 0;
            // Without a positive nb_frames the count is estimated: 10 s at 29.97 gives 299.7,
            // rounded to 300.
            var frames = long.TryParse(Text(video, "nb_frames"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : (long)Math.Round(length * rate);
            if (frames <= 0)
            {
                throw new VideoException($"{shownName} holds no frames");
            }

            // With no known length, 300 frames at 25 per second give 12 s.
            return new VideoStreamInfo(width, height, rate, length > 0 ? length : frames / rate, frames, streams.Any(x => Text(x, "codec_type") == "audio"));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new VideoException($"{shownName}: ffprobe's report cannot be read ({e.Message})");
        }
    }

    /// <summary>
    /// Numbers come back as their raw text, so 10 and "10" read alike; a missing key gives null.
    /// </summary>
    private static string? Text(JsonElement element, string key) =>
        element.TryGetProperty(key, out var value) ? value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText() : null;

    private static double? Number(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) ? value : null;

    /// <summary>"30000/1001" or "25" as frames per second; 0 when unknown.</summary>
    private static double Rate(string? text)
    {
        if (text is null)
        {
            return 0;
        }

        var parts = text.Split('/');
        return parts.Length == 2 && Number(parts[0]) is { } num && Number(parts[1]) is > 0 and var den ? num / den : Number(text) ?? 0;
    }
}
