namespace Corvel.Engine.Skeletons;

/// <summary>
/// What a slot draws: a textured shape placed by bones. The pose-dependent vertices are written into the
/// caller's buffer.
/// </summary>
public abstract class SpriteAttachment : Attachment
{
    private protected SpriteAttachment(string name, Sprite sprite, Color color)
        : base(name)
    {
        this.sprite = sprite;
        this.color = color;
    }

    public Sprite sprite { get; }

    public Color color { get; }

    public abstract int vertexCount { get; }

    /// <summary>Texture coordinates of the draw list (u right, v down from the texture's top row), two floats a vertex.</summary>
    internal abstract float[] TextureUvs { get; }

    internal abstract int[] Triangles { get; }

    /// <summary>Writes the vertices in the skeleton's space (x, y pairs) for the slot's current pose.</summary>
    public abstract void ComputeWorldVertices(Skeleton skeleton, Slot slot, Span<float> worldVertices);

    /// <summary>
    /// Writes the vertices as draw-list vertices: skeleton space through <paramref name="placement"/> (the
    /// component's transform), then y flipped to screen pixels. <paramref name="scratch"/> holds two floats a vertex.
    /// </summary>
    internal virtual void WriteVertices(Skeleton skeleton, Slot slot, in Placement placement, Span<float> scratch, Span<UIVertex> vertices, Color32 color)
    {
        ComputeWorldVertices(skeleton, slot, scratch);
        var uvs = TextureUvs;
        for (var i = 0; i < vertices.Length; i++)
        {
            var x = scratch[i * 2];
            var y = scratch[i * 2 + 1];
            vertices[i] = new UIVertex(placement.ToScreen(x, y), new Vector2(uvs[i * 2], uvs[i * 2 + 1]), color);
        }
    }

    /// <summary>A point of the sprite (fractions from its bottom-left) as a draw-list texture coordinate.</summary>
    private protected static (float U, float V) SpriteUv(Sprite sprite, float fu, float fv)
    {
        var rect = sprite.rect;
        var texture = sprite.texture;
        return ((rect.x + fu * rect.width) / texture.width, 1f - (rect.y + fv * rect.height) / texture.height);
    }
}
