using System.IO.Hashing;
using System.Runtime.CompilerServices;

namespace Corvel.Engine.Video;

/// <summary>
/// A clip's bytes as a file FFmpeg can open: written once per content (named by its hash) to the
/// app's temporary cache, atomically, so two players of one clip share it and a half-written file
/// is never read.
/// </summary>
internal static class VideoFile
{
    private static readonly ConditionalWeakTable<VideoClip, string> Written = new();

    /// <summary>The clip's file, or null when it cannot be written (logged).</summary>
    public static string? Of(VideoClip clip)
    {
        if (Written.TryGetValue(clip, out var known) && File.Exists(known))
        {
            return known;
        }

        try
        {
            var folder = Path.Combine(Application.temporaryCachePath, "videos");
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, Convert.ToHexString(XxHash3.Hash(clip.Bytes)).ToLowerInvariant() + ".video");
            if (!File.Exists(path) || new FileInfo(path).Length != clip.Bytes.Length)
            {
                AtomicFile.WriteAllBytes(path, clip.Bytes);
            }

            Written.AddOrUpdate(clip, path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"VideoClip \"{clip.name}\" cannot be written to the cache: {e.Message}");
            return null;
        }
    }
}
