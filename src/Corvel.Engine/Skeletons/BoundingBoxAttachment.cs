namespace Corvel.Engine.Skeletons;

/// <summary>
/// A polygon that rides on bones like a mesh (on the slot's bone or weighted) and is never drawn: a shape
/// for hit tests and for where effects go.
/// </summary>
public sealed class BoundingBoxAttachment : Attachment
{
    private readonly BoundVertices _vertices;

    internal BoundingBoxAttachment(string name, BoundVertices vertices)
        : base(name)
    {
        _vertices = vertices;
    }

    public int vertexCount => _vertices.Count;

    public bool weighted => _vertices.Weighted;

    /// <summary>Writes the polygon's corners in the skeleton's space (x, y pairs) for the slot's current pose.</summary>
    public void ComputeWorldVertices(Skeleton skeleton, Slot slot, Span<float> worldVertices) =>
        _vertices.Compute(skeleton, slot.bone, slot.DeformOffsets, worldVertices);

    /// <summary>True when the point (skeleton space) lies inside the polygon (even-odd rule).</summary>
    public bool Contains(Skeleton skeleton, Slot slot, float x, float y)
    {
        Span<float> corners = vertexCount <= 64 ? stackalloc float[vertexCount * 2] : new float[vertexCount * 2];
        ComputeWorldVertices(skeleton, slot, corners);
        var inside = false;
        for (int i = 0, j = vertexCount - 1; i < vertexCount; j = i++)
        {
            float xi = corners[i * 2], yi = corners[i * 2 + 1], xj = corners[j * 2], yj = corners[j * 2 + 1];
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
