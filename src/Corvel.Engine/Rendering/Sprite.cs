namespace Corvel.Engine;

/// <summary>
/// A rectangle of a texture to draw: <see cref="rect"/> in texture pixels counted from the
/// bottom-left (the classic convention), a pivot, and nine-slice borders (left, bottom, right, top)
/// in pixels for sliced images.
/// </summary>
public sealed class Sprite : Object
{
    private Sprite(Texture2D texture, Rect rect, Vector2 normalizedPivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = new Vector2(normalizedPivot.x * rect.width, normalizedPivot.y * rect.height);
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        name = texture.name;
    }

    public Texture2D texture { get; }

    /// <summary>The sprite's area in the texture, in pixels from the bottom-left.</summary>
    public Rect rect { get; }

    public Rect textureRect => rect;

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 pivot { get; }

    /// <summary>Nine-slice borders in pixels: x = left, y = bottom, z = right, w = top.</summary>
    public Vector4 border { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Whether the sprite lies on a page of a <see cref="U2D.SpriteAtlas"/>.</summary>
    public bool packed { get; internal set; }

    /// <summary>Creates a sprite on a texture. The pivot is a fraction of the rectangle; the rectangle must lie inside the texture.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0,
        SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default)
    {
        if (!IsAlive(texture))
        {
            throw new ArgumentException("A sprite needs a live texture.", nameof(texture));
        }

        if (rect.xMin < 0 || rect.yMin < 0 || rect.width <= 0 || rect.height <= 0 || rect.xMax > texture.width || rect.yMax > texture.height)
        {
            throw new ArgumentException($"The sprite rectangle {rect} is not inside the {texture.width}x{texture.height} texture.", nameof(rect));
        }

        if (border.x < 0 || border.y < 0 || border.z < 0 || border.w < 0 || border.x + border.z > rect.width || border.y + border.w > rect.height)
        {
            throw new ArgumentException($"The sprite borders {border} do not fit the {rect.width}x{rect.height} rectangle.", nameof(border));
        }

        if (pixelsPerUnit <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        }

        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>A texture position in pixels from the bottom-left as a texture coordinate (classic: v up).</summary>
    internal Vector2 PixelToClassicUv(float x, float y) => new(x / texture.width, y / texture.height);
}
