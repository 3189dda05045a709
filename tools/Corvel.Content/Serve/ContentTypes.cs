/*
 * Maps a file name's extension to the Content-Type that ContentServer sends with file answers. The
 * file's content is not looked at.
 */
namespace Corvel.Content.Serve;

/// <summary>The content type announced for a file, by its extension.</summary>
internal static class ContentTypes
{
    private const string Binary = "application/octet-stream";

    /// <summary>
    /// Keys need the leading dot, because Path.GetExtension returns it. Case is ignored, so "A.PNG"
    /// gives image/png. Only the last extension counts: "x.tar.gz" is looked up as ".gz", and a
    /// name without one yields an empty string, which is not listed and so falls back to Binary.
    /// </summary>
    private static readonly Dictionary<string, string> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = "text/plain; charset=utf-8",
        [".lua"] = "text/plain; charset=utf-8",
        [".csv"] = "text/csv; charset=utf-8",
        [".json"] = "application/json",
        [".xml"] = "application/xml",
        [".html"] = "text/html; charset=utf-8",
        [".htm"] = "text/html; charset=utf-8",
        [".css"] = "text/css; charset=utf-8",
        [".js"] = "text/javascript; charset=utf-8",
        [".wasm"] = "application/wasm",
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".gif"] = "image/gif",
        [".webp"] = "image/webp",
        [".svg"] = "image/svg+xml",
        [".ico"] = "image/x-icon",
        [".wav"] = "audio/wav",
        [".ogg"] = "audio/ogg",
        [".mp3"] = "audio/mpeg",
        [".zip"] = "application/zip",
        [".gz"] = "application/gzip",
        [".apk"] = "application/vnd.android.package-archive",
    };

    /// <summary>The type for <paramref name="fileName"/>; "application/octet-stream" for bundles, script packages and anything unknown.</summary>
    public static string For(string fileName) =>
        ByExtension.TryGetValue(Path.GetExtension(fileName), out var type) ? type : Binary;
}
