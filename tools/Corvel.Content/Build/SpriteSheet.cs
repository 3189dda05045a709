/*
 * Turns the JSON of a sidecar into sprite entries that are checked against the pixel size the
 * caller passes in. Read takes the file-wide defaults first, then builds one entry for the whole
 * image or one per list item, and sends each through Check before adding it. The helpers report
 * bad values as FormatException, which Read rethrows as a build error naming the sidecar, so the
 * first bad value ends the reading.
 */
using System.Text.Json.Nodes;
using Corvel.Engine;

namespace Corvel.Content.Build;

/// <summary>
/// The sprites of one image from its ".sprite.json" sidecar: defaults "pivot" [x, y] (fractions),
/// "border" [left, bottom, right, top] (pixels), "pixelsPerUnit"; and optionally "sprites", a list of named
/// rectangles ("rect" [x, y, width, height] in pixels from the bottom-left) each with its own pivot and border.
/// Without a list the whole image is one sprite named like the image.
/// </summary>
public static class SpriteSheet
{
    public sealed record Entry(string Name, Rect Rect, Vector2 Pivot, Vector4 Border, float PixelsPerUnit);

    public static List<Entry> Read(SourceFile sidecar, string imageName, int width, int height)
    {
        var root = JsonFile.ParseObject(System.Text.Encoding.UTF8.GetString(sidecar.Bytes), sidecar.DisplayPath);
        try
        {
            var pivot = Vector(root, "pivot", 2, [0.5f, 0.5f]);
            var border = Vector(root, "border", 4, [0, 0, 0, 0]);
            var ppu = root["pixelsPerUnit"]?.GetValue<float>() ?? 100f;
            var entries = new List<Entry>();
            if (root["sprites"] is not JsonArray sprites)
            {
                entries.Add(Check(new Entry(imageName, new Rect(0, 0, width, height), new Vector2(pivot[0], pivot[1]), Border(border), ppu), width, height));
                return entries;
            }

            // The prefix keeps its slash and drops the image's own name: in "ui/sheet" a sprite
            // "ok" becomes "ui/ok".
            var folder = imageName.Contains('/') ? imageName[..(imageName.LastIndexOf('/') + 1)] : "";
            foreach (var node in sprites)
            {
                var sprite = node as JsonObject ?? throw new FormatException("each sprite must be an object");
                var name = sprite["name"]?.GetValue<string>() ?? throw new FormatException("a sprite without \"name\"");
                var rect = Vector(sprite, "rect", 4, null);
                var p = Vector(sprite, "pivot", 2, pivot);
                entries.Add(Check(new Entry(folder + name, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(p[0], p[1]), Border(Vector(sprite, "border", 4, border)), ppu), width, height));
            }

            return entries;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            // GetValue throws InvalidOperationException when a JSON value is of the wrong kind, so
            // that is caught beside the helpers' own FormatException.
            throw new ContentBuildException(sidecar.DisplayPath, e.Message);
        }
    }

    private static Vector4 Border(float[] b) => new(b[0], b[1], b[2], b[3]);

    /// <summary>
    /// Edges may touch the image's edge: in a 64 pixel wide image, x 48 with width 16 passes and x
    /// 49 fails. The border is compared with the rect, so opposite sides may together fill it but
    /// not overlap.
    /// </summary>
    private static Entry Check(Entry entry, int width, int height)
    {
        var r = entry.Rect;
        if (r.xMin < 0 || r.yMin < 0 || r.width <= 0 || r.height <= 0 || r.xMax > width || r.yMax > height)
        {
            throw new FormatException($"sprite '{entry.Name}': rect {r} is not inside the {width}x{height} image");
        }

        var b = entry.Border;
        if (b.x < 0 || b.y < 0 || b.z < 0 || b.w < 0 || b.x + b.z > r.width || b.y + b.w > r.height)
        {
            throw new FormatException($"sprite '{entry.Name}': border {b} does not fit the {r.width}x{r.height} rect");
        }

        return entry.PixelsPerUnit > 0 ? entry : throw new FormatException($"sprite '{entry.Name}': pixelsPerUnit must be positive");
    }

    /// <summary>
    /// A null fallback makes the key required. The fallback array itself is returned, shared
    /// between sprites, so callers must only read it. A null element counts as 0.
    /// </summary>
    private static float[] Vector(JsonObject node, string key, int count, float[]? fallback)
    {
        if (node[key] is not JsonArray list)
        {
            return fallback ?? throw new FormatException($"\"{key}\" is missing");
        }

        return list.Count == count ? list.Select(n => n?.GetValue<float>() ?? 0f).ToArray() : throw new FormatException($"\"{key}\" needs {count} numbers");
    }
}
