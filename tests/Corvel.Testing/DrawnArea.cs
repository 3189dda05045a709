using Corvel.Engine;

namespace Corvel.Testing;

/// <summary>Reads back where things were drawn in the last frame's draw list.</summary>
public static class DrawnArea
{
    /// <summary>Screen bounds (pixels, y down) of everything <paramref name="source"/> drew; null when it drew nothing.</summary>
    public static Rect? Of(Engine.Object source)
    {
        var list = DrawList.Current;
        var vertices = list.Vertices;
        Rect? bounds = null;
        foreach (var b in list.Batches)
        {
            if (!ReferenceEquals(b.Source, source))
            {
                continue;
            }

            for (var i = b.VertexStart; i < b.VertexStart + b.VertexCount; i++)
            {
                var p = vertices[i].position;
                bounds = bounds is { } r ? Rect.MinMaxRect(Math.Min(r.xMin, p.x), Math.Min(r.yMin, p.y), Math.Max(r.xMax, p.x), Math.Max(r.yMax, p.y)) : new Rect(p.x, p.y, 0, 0);
            }
        }

        return bounds;
    }
}
