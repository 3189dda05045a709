/*
 * Turns a JSON recipe into PNG bytes keyed by output path. Draw starts one DrawImage per list
 * entry in parallel and then gathers the results in file order, while DrawImage checks the entry,
 * paints its layers in list order onto one canvas and encodes it. DrawLayer reduces each layer
 * type to a coverage function and a colour function of the pixel position, and hands both to the
 * canvas. The shape helpers return distances in pixels, negative inside, which the layers turn
 * into coverage with soft edges. Bad input surfaces as FormatException below DrawImage, which
 * turns it into a build error naming the image and layer.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvel.Engine;

namespace Corvel.Content.Build;

/// <summary>
/// Draws the images that a source's "generated.json" describes (docs/content-source.md): each image has
/// an output path inside the source layout, a size and layers painted in order — linear and radial
/// gradients, rectangles with rounded corners (optionally a vertical gradient and an outline), circles,
/// rings (arcs), polygons and sunburst rays. The results are PNG files that the build treats as if they were in the source folder.
/// </summary>
public static class ArtRecipes
{
    public const string FileName = "generated.json";

    /// <summary>Source-relative path ("/" separated) → PNG bytes.</summary>
    public static Dictionary<string, byte[]> Draw(string recipeFile)
    {
        var root = JsonFile.ReadObject(recipeFile);
        var images = root["images"] as JsonArray ?? throw new ContentBuildException(recipeFile, "expected an \"images\" list");

        // Images are independent, so they are drawn side by side; the first failing one (in file order) is reported.
        var drawn = new (string? Output, byte[]? Png, ContentBuildException? Error)[images.Count];
        // Each iteration writes only its own slot, so no lock is needed. DrawImage hands expected
        // failures back as values, because an exception thrown inside Parallel.For would reach the
        // caller wrapped in an AggregateException.
        Parallel.For(0, images.Count, i => drawn[i] = DrawImage(recipeFile, images[i], i));
        var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (var i = 0; i < drawn.Length; i++)
        {
            var (output, png, error) = drawn[i];
            if (error is not null)
            {
                throw error;
            }

            // With no error, output and png are both set. Keys compare ordinally, so "a.png" and
            // "A.png" count as two outputs.
            if (!result.TryAdd(output!, png!))
            {
                throw new ContentBuildException(recipeFile, $"images[{i}]: \"{output}\" is generated twice");
            }
        }

        return result;
    }

    /// <summary>
    /// Returns either the path and the PNG with a null error, or two nulls with the error, so Draw
    /// needs to test only the error.
    /// </summary>
    private static (string?, byte[]?, ContentBuildException?) DrawImage(string recipeFile, JsonNode? node, int i)
    {
        var at = $"images[{i}]";
        try
        {
            var image = node as JsonObject ?? throw new FormatException("expected an object");
            var output = image["out"]?.GetValue<string>() ?? throw new FormatException("\"out\" is missing");
            if (!AssetNames.IsSafe(output, out var reason))
            {
                throw new FormatException($"\"out\" \"{output}\" is refused: {reason}");
            }

            var canvas = new PixelCanvas(Int(image, "width"), Int(image, "height"));
            var layers = image["layers"] as JsonArray ?? throw new FormatException("\"layers\" is missing");
            for (var l = 0; l < layers.Count; l++)
            {
                // Moves the error position on before the layer is read, so the catch below reports
                // for example "images[2].layers[0]: ...".
                at = $"images[{i}].layers[{l}]";
                DrawLayer(canvas, layers[l] as JsonObject ?? throw new FormatException("expected an object"));
            }

            return (output, PngEncoder.Encode(canvas.Width, canvas.Height, canvas.ToRgba32()), null);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException or ArgumentException)
        {
            // GetValue throws InvalidOperationException or FormatException when a JSON value has
            // the wrong type, so such mistakes get the same position prefix as the checks made
            // here.
            return (null, null, new ContentBuildException(recipeFile, $"{at}: {e.Message}"));
        }
    }

    private static void DrawLayer(PixelCanvas canvas, JsonObject layer)
    {
        var type = layer["type"]?.GetValue<string>() ?? throw new FormatException("\"type\" is missing");
        float w = canvas.Width, h = canvas.Height;
        switch (type)
        {
            case "linearGradient":
            {
                var from = Colour(layer, "from");
                var to = Colour(layer, "to");
                // Angle 0 runs to the right and the default of 90 runs along y, with "from" at y =
                // 0 and "to" at y = h.
                var angle = (layer["angle"]?.GetValue<float>() ?? 90f) * MathF.PI / 180f;
                var (dx, dy) = (MathF.Cos(angle), MathF.Sin(angle));
                // The canvas's extent along the gradient direction, so the two extreme corners
                // land on exactly 0 and 1. For 200x100 at 45 degrees it is 300 * 0.707 = 212;
                // corner (0, 0) lies 106 before the centre and gets 0.5 - 106/212 = 0.
                var span = MathF.Abs(dx * w) + MathF.Abs(dy * h);
                canvas.Paint((_, _) => 1f, (x, y) => RgbaColor.Lerp(from, to, 0.5f + ((x - w / 2) * dx + (y - h / 2) * dy) / span));
                break;
            }

            case "radialGradient":
            {
                var centre = Point(layer, "center");
                var radius = Number(layer, "radius");
                var inner = Colour(layer, "color");
                // Without an outer colour, the inner one fades to its own transparent version, so
                // only the alpha changes and the hue does not drift.
                var outer = layer["outerColor"] is null ? inner with { A = 0 } : Colour(layer, "outerColor");
                canvas.Paint((_, _) => 1f, (x, y) => RgbaColor.Lerp(inner, outer, Distance(x, y, centre) / radius));
                break;
            }

            case "roundedRect":
            {
                var r = Numbers(layer, "rect", 4);
                var radius = layer["radius"]?.GetValue<float>() ?? 0f;
                var top = Colour(layer, "color");
                var bottom = layer["colorBottom"] is null ? top : Colour(layer, "colorBottom");
                // Shared by the fill and the outline, so both follow the same rounded corners.
                float Edge(float x, float y) => RoundedRectDistance(x, y, r[0], r[1], r[2], r[3], radius);
                var box = (r[0], r[1], r[0] + r[2], r[1] + r[3]);
                // Coverage is 0.5 on the edge itself, reaches 1 half a pixel inside and 0 half a
                // pixel outside, which gives a one-pixel soft edge.
                canvas.Paint((x, y) => 0.5f - Edge(x, y), (_, y) => RgbaColor.Lerp(top, bottom, (y - r[1]) / r[3]), box);
                if (layer["border"] is not null)
                {
                    var border = Number(layer, "border");
                    var borderColour = Colour(layer, "borderColor");
                    // The band runs from -border to 0, so the outline grows inwards and the
                    // rectangle keeps its size. It is painted after the fill in order to lie on
                    // top of it.
                    canvas.Paint((x, y) => Band(Edge(x, y), -border, 0f), (_, _) => borderColour, box);
                }

                break;
            }

            case "circle":
            {
                var centre = Point(layer, "center");
                var radius = Number(layer, "radius");
                var colour = Colour(layer, "color");
                canvas.Paint((x, y) => 0.5f - (Distance(x, y, centre) - radius), (_, _) => colour, Around(centre, radius));
                break;
            }

            case "ring":
            {
                var centre = Point(layer, "center");
                var radius = Number(layer, "radius");
                var thickness = Number(layer, "thickness");
                var start = layer["startAngle"]?.GetValue<float>() ?? 0f;
                var sweep = layer["sweep"]?.GetValue<float>() ?? 360f;
                var colour = Colour(layer, "color");
                var fade = layer["fadeToColor"] is null ? colour : Colour(layer, "fadeToColor");
                // The band is centred on the radius: radius 50 with thickness 10 covers 45 to 55.
                // InArc gives -1 outside the sweep, which cuts the ends off sharply, and otherwise
                // the position that drives the fade.
                canvas.Paint(
                    (x, y) => Band(Distance(x, y, centre) - radius, -thickness / 2, thickness / 2) * (InArc(x, y, centre, start, sweep) >= 0 ? 1f : 0f),
                    (x, y) => RgbaColor.Lerp(colour, fade, InArc(x, y, centre, start, sweep)),
                    Around(centre, radius + thickness / 2));
                break;
            }

            case "polygon":
            {
                var list = layer["points"] as JsonArray ?? throw new FormatException("\"points\" is missing");
                // A null coordinate is refused here because it is not a JsonValue, unlike in
                // Numbers, where null reads as 0.
                var points = list.Select(p => p is JsonArray { Count: 2 } xy && xy[0] is JsonValue x && xy[1] is JsonValue y
                    ? (X: x.GetValue<float>(), Y: y.GetValue<float>())
                    : throw new FormatException("each point is [x, y]")).ToArray();
                if (points.Length < 3)
                {
                    throw new FormatException("a polygon needs at least 3 points");
                }

                var top = Colour(layer, "color");
                var bottom = layer["colorBottom"] is null ? top : Colour(layer, "colorBottom");
                var (minY, maxY) = (points.Min(p => p.Y), points.Max(p => p.Y));
                // The height is floored at 1 so that a polygon with all its points on one row does
                // not divide by zero.
                canvas.Paint((x, y) => 0.5f - PolygonDistance(x, y, points), (_, y) => RgbaColor.Lerp(top, bottom, (y - minY) / Math.Max(1f, maxY - minY)),
                    (points.Min(p => p.X), minY, points.Max(p => p.X), maxY));
                break;
            }

            case "rays":
            {
                var centre = Point(layer, "center");
                // The cast drops the fraction, so 12.9 gives 12 rays and 0.5 gives 0, which the
                // range check refuses before the division by count.
                var count = (int)Number(layer, "count");
                if (count is < 1 or > 360)
                {
                    throw new FormatException("\"count\" must be 1..360");
                }

                // The share of each slot that its ray fills: 0.5 makes ray and gap equally wide.
                var width = layer["width"]?.GetValue<float>() ?? 0.5f;
                var start = layer["startAngle"]?.GetValue<float>() ?? 0f;
                var colour = Colour(layer, "color");
                var slot = 360f / count;
                canvas.Paint(
                    (x, y) =>
                    {
                        var r = Distance(x, y, centre);
                        var angle = MathF.Atan2(y - centre.Y, x - centre.X) * 180f / MathF.PI;
                        // The % operator keeps the sign of its left side, hence the added slot and
                        // second %. With slot 30 and start 0, -100 becomes -10, then 20.
                        var along = (((angle - start) % slot) + slot) % slot;
                        // Degrees inside the ray this pixel is nearest to (negative outside); the wrap keeps both edges soft.
                        var inside = Math.Max(Math.Min(along, slot * width - along), along - slot);
                        // Turns degrees into arc length at this radius, so the edge stays about
                        // one pixel soft at any distance; one degree is 1.75 pixels at r = 100.
                        return inside * MathF.PI / 180f * r + 0.5f;
                    },
                    (_, _) => colour);
                break;
            }

            default:
                throw new FormatException($"unknown layer type '{type}' (linearGradient, radialGradient, roundedRect, circle, ring, polygon, rays)");
        }
    }

    private static (float, float, float, float) Around((float X, float Y) c, float radius) => (c.X - radius, c.Y - radius, c.X + radius, c.Y + radius);

    /// <summary>Coverage of a band between two signed distances, with one-pixel soft edges.</summary>
    private static float Band(float d, float inner, float outer) => Math.Clamp(Math.Min(d - inner + 0.5f, outer - d + 0.5f), 0f, 1f);

    private static float Distance(float x, float y, (float X, float Y) c) => MathF.Sqrt((x - c.X) * (x - c.X) + (y - c.Y) * (y - c.Y));

    /// <summary>Signed distance to a rounded rectangle: negative inside.</summary>
    private static float RoundedRectDistance(float x, float y, float left, float top, float width, float height, float radius)
    {
        // Caps the radius at half the shorter side: 40x20 with radius 50 gets 10 and becomes a
        // pill.
        radius = Math.Min(radius, Math.Min(width, height) / 2);
        // Abs folds the four corners into one. qx and qy measure how far the point lies beyond the
        // inner rectangle, which is shrunk by the radius on each side.
        var qx = MathF.Abs(x - (left + width / 2)) - (width / 2 - radius);
        var qy = MathF.Abs(y - (top + height / 2)) - (height / 2 - radius);
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        // The first term counts outside the inner rectangle, the second only within it. For 100x60
        // at the origin with radius 10, (105, 30) gives 15 + 0 - 10 = 5 and the centre gives 0 -
        // 20 - 10 = -30.
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    /// <summary>Where a point lies along an arc (0 at its start, 1 at its end), or −1 outside it. Angles in degrees, clockwise from "right".</summary>
    private static float InArc(float x, float y, (float X, float Y) c, float start, float sweep)
    {
        // A full circle has no start or end, so each point reports 0 and a ring shows its first
        // colour throughout.
        if (sweep >= 360f)
        {
            return 0f;
        }

        var angle = MathF.Atan2(y - c.Y, x - c.X) * 180f / MathF.PI;
        // Wraps into 0..360, so arcs may cross the "right" direction: with start 270 and sweep 90,
        // a point to the right has angle 0, becomes 90 and returns 1.
        var along = ((angle - start) % 360f + 360f) % 360f;
        return along <= sweep ? along / sweep : -1f;
    }

    /// <summary>Signed distance to a polygon (even-odd rule): negative inside.</summary>
    private static float PolygonDistance(float x, float y, (float X, float Y)[] points)
    {
        var nearest = float.MaxValue;
        var inside = false;
        // j trails i by one and starts at the last point, so the closing edge is included.
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var (a, b) = (points[j], points[i]);
            // Counts the edges crossed to the right of the point. Using > for both ends counts a
            // shared corner once and skips horizontal edges, so the division by a.Y - b.Y never
            // meets zero.
            if ((b.Y > y) != (a.Y > y) && x < (a.X - b.X) * (y - b.Y) / (a.Y - b.Y) + b.X)
            {
                inside = !inside;
            }

            var (ex, ey) = (a.X - b.X, a.Y - b.Y);
            // Position of the closest point on the edge, clamped to its ends; the small floor
            // covers two equal neighbouring points, whose edge has no length.
            var t = Math.Clamp(((x - b.X) * ex + (y - b.Y) * ey) / Math.Max(ex * ex + ey * ey, 1e-6f), 0f, 1f);
            var (dx, dy) = (x - b.X - ex * t, y - b.Y - ey * t);
            // Squared distances are compared, leaving a single square root for the end.
            nearest = Math.Min(nearest, dx * dx + dy * dy);
        }

        return inside ? -MathF.Sqrt(nearest) : MathF.Sqrt(nearest);
    }

    private static int Int(JsonObject node, string key)
    {
        var value = node[key]?.GetValue<int>() ?? throw new FormatException($"\"{key}\" is missing");
        // The lower bound also keeps the gradient's span above zero; the upper one limits an image
        // to 64 MiB of RGBA pixels.
        return value is > 0 and <= 4096 ? value : throw new FormatException($"\"{key}\" must be 1..4096");
    }

    private static float Number(JsonObject node, string key) =>
        node[key]?.GetValue<float>() ?? throw new FormatException($"\"{key}\" is missing");

    private static float[] Numbers(JsonObject node, string key, int count)
    {
        var list = node[key] as JsonArray ?? throw new FormatException($"\"{key}\" is missing");
        // A null entry counts as 0, so [5, null] reads as 5 and 0, but the length must match
        // exactly.
        return list.Count == count
            ? list.Select(n => n?.GetValue<float>() ?? 0f).ToArray()
            : throw new FormatException($"\"{key}\" needs {count} numbers");
    }

    private static (float X, float Y) Point(JsonObject node, string key)
    {
        var p = Numbers(node, key, 2);
        return (p[0], p[1]);
    }

    private static RgbaColor Colour(JsonObject node, string key)
    {
        var text = node[key]?.GetValue<string>();
        return RgbaColor.TryParse(text, out var colour) ? colour : throw new FormatException($"\"{key}\" must be a colour \"#RRGGBB\" or \"#RRGGBBAA\", not \"{text}\"");
    }
}
