namespace Corvel.Engine;

/// <summary>
/// One draw of the frame: a run of triangles sharing a texture, an optional clip rectangle and an
/// optional material. Indices are absolute positions in <see cref="DrawList.Vertices"/>.
/// </summary>
public readonly struct DrawBatch
{
    public DrawBatch(Texture? texture, Material? material, Rect? clipRect, int vertexStart, int vertexCount, int indexStart, int indexCount, Object? source,
        DrawBlend blend = DrawBlend.Normal, bool premultipliedAlpha = false)
    {
        Blend = blend;
        PremultipliedAlpha = premultipliedAlpha;
        Texture = texture;
        Material = material;
        ClipRect = clipRect;
        VertexStart = vertexStart;
        VertexCount = vertexCount;
        IndexStart = indexStart;
        IndexCount = indexCount;
        Source = source;
    }

    /// <summary>The texture to sample; null means plain white (vertex colour only).</summary>
    public Texture? Texture { get; }

    /// <summary>The shader effect; null is the default textured, vertex-coloured shader.</summary>
    public Material? Material { get; }

    /// <summary>Pixels outside this rectangle (screen pixels, y down from the top-left) are not drawn; null: no clipping.</summary>
    public Rect? ClipRect { get; }

    public int VertexStart { get; }

    public int VertexCount { get; }

    public int IndexStart { get; }

    /// <summary>Three indices per triangle.</summary>
    public int IndexCount { get; }

    /// <summary>How the batch mixes with what lies below.</summary>
    public DrawBlend Blend { get; }

    /// <summary>True when the texture's and the vertices' red, green and blue are already multiplied by their alpha.</summary>
    public bool PremultipliedAlpha { get; }

    /// <summary>The component that produced the draw (tests and diagnostics; hosts ignore it).</summary>
    public Object? Source { get; }

    public override string ToString() =>
        $"{Source?.name ?? "?"}: {IndexCount / 3} triangles, texture {Texture?.name ?? "white"}{(Blend != DrawBlend.Normal ? $", {Blend}" : "")}{(PremultipliedAlpha ? ", premultiplied" : "")}{(ClipRect is { } c ? $", clip {c}" : "")}";
}
