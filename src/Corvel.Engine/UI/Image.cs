/*
 * Builds the mesh for a sprite, or a plain rectangle when there is none. Property setters store a
 * value and mark the mesh dirty; the next rebuild calls OnPopulateMesh, which picks the sprite
 * through activeSprite and hands over to Sliced, Tiled, Filled or a single quad. Sizes pass
 * through pixelsPerUnit, which turns sprite pixels into canvas units, while texture coordinates
 * are taken from unscaled sprite pixels. The same ratio feeds the preferred sizes, so a change
 * that affects it must dirty layout too, which SetVerticesDirty does.
 */
namespace Corvel.Engine.UI;

/// <summary>
/// Draws a sprite tinted by the colour: stretched (simple, optionally keeping the sprite's aspect),
/// nine-sliced by the sprite's borders (corners keep their size, edges and centre stretch), tiled
/// (the centre, and the edges along their length, repeat at the sprite's size; corners as sliced),
/// or partly filled (horizontal, vertical or radial) by <see cref="fillAmount"/>. Without a sprite
/// it is a plain rectangle of the colour.
/// </summary>
public sealed class Image : MaskableGraphic, ILayoutElement
{
    // A tiny sprite over a large rectangle would make millions of quads: beyond this many, tiles grow.
    private const int MaxTiles = 16_384;

    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private Type m_Type = Type.Simple;
    [SerializeField] private bool m_PreserveAspect;
    [SerializeField] private bool m_FillCenter = true;
    [SerializeField] private FillMethod m_FillMethod = FillMethod.Radial360;
    [SerializeField] private float m_FillAmount = 1f;
    [SerializeField] private bool m_FillClockwise = true;
    [SerializeField] private int m_FillOrigin;
    [SerializeField] private float m_PixelsPerUnitMultiplier = 1f;
    private Sprite? _overrideSprite;
    /// <summary>
    /// Scratch outline for Radial, reused across rebuilds. It needs at most six entries: the start
    /// point, up to four corners and the end point.
    /// </summary>
    private readonly Vector2[] _fan = new Vector2[8];

    public enum Type
    {
        Simple = 0,
        Sliced = 1,

        /// <summary>The centre repeats at the sprite's size from the bottom-left; with borders, the edges repeat along their length and the corners keep their size.</summary>
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    public enum OriginHorizontal
    {
        Left = 0,
        Right = 1,
    }

    public enum OriginVertical
    {
        Bottom = 0,
        Top = 1,
    }

    public enum Origin90
    {
        BottomLeft = 0,
        TopLeft = 1,
        TopRight = 2,
        BottomRight = 3,
    }

    public enum Origin180
    {
        Bottom = 0,
        Left = 1,
        Top = 2,
        Right = 3,
    }

    public enum Origin360
    {
        Bottom = 0,
        Right = 1,
        Top = 2,
        Left = 3,
    }

    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            if (!ReferenceEquals(m_Sprite, value))
            {
                m_Sprite = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Shown instead of <see cref="sprite"/> while set (control transitions use it).</summary>
    public Sprite? overrideSprite
    {
        // Reads back the sprite actually shown, so without an override this returns the ordinary
        // sprite rather than null.
        get => activeSprite;
        set
        {
            _overrideSprite = value;
            SetVerticesDirty();
        }
    }

    public Type type
    {
        get => m_Type;
        set => Set(ref m_Type, value);
    }

    public bool preserveAspect
    {
        get => m_PreserveAspect;
        set => Set(ref m_PreserveAspect, value);
    }

    public bool fillCenter
    {
        get => m_FillCenter;
        set => Set(ref m_FillCenter, value);
    }

    public FillMethod fillMethod
    {
        get => m_FillMethod;
        set => Set(ref m_FillMethod, value);
    }

    /// <summary>0..1: how much of a filled image shows.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set => Set(ref m_FillAmount, Mathf.Clamp01(value));
    }

    public bool fillClockwise
    {
        get => m_FillClockwise;
        set => Set(ref m_FillClockwise, value);
    }

    /// <summary>Where filling starts; the meaning depends on the method (see the Origin enumerations).</summary>
    public int fillOrigin
    {
        get => m_FillOrigin;
        // Stored unchecked. Radial clamps it to 0–3, and the linear fills treat 1 as the right or
        // top edge and any other value as the left or bottom.
        set => Set(ref m_FillOrigin, value);
    }

    public float pixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        // The floor of 0.01 keeps the multiplier from making pixelsPerUnit zero or negative, as
        // sizes are divided by it.
        set => Set(ref m_PixelsPerUnitMultiplier, Math.Max(0.01f, value));
    }

    public bool hasBorder => activeSprite is { } s && IsAlive(s) && s.border.sqrMagnitude > 0f;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var s = activeSprite;
            var reference = canvas?.referencePixelsPerUnit ?? 100f;
            // A sprite of 200 pixels per unit on a canvas with reference 100 and multiplier 1
            // gives 2, so 64 sprite pixels cover 32 canvas units. Without a canvas the reference
            // is 100.
            return s is null ? 1f : s.pixelsPerUnit / reference * m_PixelsPerUnitMultiplier;
        }
    }

    public override Texture? mainTexture => activeSprite is { } s && IsAlive(s.texture) ? s.texture : null;

    public float minWidth => 0f;

    /// <summary>
    /// Sliced and tiled images can stretch or repeat their middle, so they ask only for room for
    /// the left (x) and right (z) borders; other types ask for the full sprite width.
    /// </summary>
    public float preferredWidth => activeSprite is { } s ? (m_Type is Type.Sliced or Type.Tiled ? (s.border.x + s.border.z) : s.rect.width) / pixelsPerUnit : 0f;

    public float flexibleWidth => -1f;

    public float minHeight => 0f;

    public float preferredHeight => activeSprite is { } s ? (m_Type is Type.Sliced or Type.Tiled ? (s.border.y + s.border.w) : s.rect.height) / pixelsPerUnit : 0f;

    public float flexibleHeight => -1f;

    public int layoutPriority => 0;

    private Sprite? activeSprite
    {
        get
        {
            // The override wins while it is set. A chosen sprite that is no longer alive counts as
            // none, so callers need only test for null.
            var s = _overrideSprite ?? m_Sprite;
            return s is not null && IsAlive(s) ? s : null;
        }
    }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size (through the pixels-per-unit ratio).</summary>
    public override void SetNativeSize()
    {
        var s = activeSprite;
        if (s is null)
        {
            return;
        }

        var rt = rectTransform;
        // Joining the anchors removes any stretch with the parent, so sizeDelta below is the whole
        // size and not an addition to the anchored span.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / pixelsPerUnit, s.rect.height / pixelsPerUnit);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var s = activeSprite;
        if (s is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }

        // The "or" belongs to the type pattern, so the aspect is kept only when m_PreserveAspect
        // is set and the type is Simple or Filled. Sliced and tiled images use the full rectangle.
        var r = m_PreserveAspect && m_Type is Type.Simple or Type.Filled ? FitAspect(rectTransform.rect, s) : rectTransform.rect;
        var uvMin = s.PixelToClassicUv(s.rect.xMin, s.rect.yMin);
        var uvMax = s.PixelToClassicUv(s.rect.xMax, s.rect.yMax);
        switch (m_Type)
        {
            // A sliced image whose sprite has no border falls through to the default case and is
            // stretched as one quad.
            case Type.Sliced when hasBorder:
                Sliced(vh, r, s);
                break;
            case Type.Tiled:
                Tiled(vh, r, s);
                break;
            case Type.Filled:
                Filled(vh, r, uvMin, uvMax);
                break;
            default:
                vh.AddQuad(r.min, r.max, uvMin, uvMax, color);
                break;
        }
    }

    private Rect FitAspect(Rect r, Sprite s)
    {
        var aspect = s.rect.width / s.rect.height;
        var pivot = rectTransform.pivot;
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            // The spare width is shared out by the pivot. A square sprite in a 200 by 100
            // rectangle becomes 100 wide, and a pivot of 0.5 moves it 50 from the left edge; a
            // pivot of 0 would keep it at the left.
            return new Rect(r.x + (r.width - w) * pivot.x, r.y, w, r.height);
        }

        var h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * pivot.y, r.width, h);
    }

    private void Sliced(VertexHelper vh, Rect r, Sprite s)
    {
        var border = s.border / pixelsPerUnit;
        // Borders wider than the rectangle shrink in proportion, as corners cannot overlap.
        var sx = border.x + border.z > r.width && border.x + border.z > 0 ? r.width / (border.x + border.z) : 1f;
        var sy = border.y + border.w > r.height && border.y + border.w > 0 ? r.height / (border.y + border.w) : 1f;
        // Four grid lines per axis bound three columns and three rows. With borders of 30 and 30
        // in a width of 40, sx is 2/3, each border shrinks to 20 and the middle column has no
        // width, so the loop skips it.
        Span<float> xs = [r.xMin, r.xMin + border.x * sx, r.xMax - border.z * sx, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + border.y * sy, r.yMax - border.w * sy, r.yMax];
        var sr = s.rect;
        // These lines use the full pixel borders even when sx or sy shrank the drawn ones, so a
        // squeezed corner still shows its whole picture.
        Span<float> us = [sr.xMin, sr.xMin + s.border.x, sr.xMax - s.border.z, sr.xMax];
        Span<float> vs = [sr.yMin, sr.yMin + s.border.y, sr.yMax - s.border.w, sr.yMax];
        var c = color;
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if ((x == 1 && y == 1 && !m_FillCenter) || xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f)
                {
                    continue;
                }

                vh.AddQuad(
                    new Vector2(xs[x], ys[y]),
                    new Vector2(xs[x + 1], ys[y + 1]),
                    s.PixelToClassicUv(us[x], vs[y]),
                    s.PixelToClassicUv(us[x + 1], vs[y + 1]),
                    c);
            }
        }
    }

    private void Tiled(VertexHelper vh, Rect r, Sprite s)
    {
        var border = s.border / pixelsPerUnit;
        var sr = s.rect;
        var inner = Rect.MinMaxRect(sr.xMin + s.border.x, sr.yMin + s.border.y, sr.xMax - s.border.z, sr.yMax - s.border.w);
        var tile = inner.size / pixelsPerUnit;
        // Borders that use up the sprite leave no centre to repeat, and a tile size of zero would
        // keep TileArea's loops from advancing, so slicing takes over.
        if (tile.x <= 0f || tile.y <= 0f)
        {
            Sliced(vh, r, s);
            return;
        }

        // Borders wider than the rectangle shrink in proportion, as when sliced.
        var sx = border.x + border.z > r.width && border.x + border.z > 0 ? r.width / (border.x + border.z) : 1f;
        var sy = border.y + border.w > r.height && border.y + border.w > 0 ? r.height / (border.y + border.w) : 1f;
        Span<float> xs = [r.xMin, r.xMin + border.x * sx, r.xMax - border.z * sx, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + border.y * sy, r.yMax - border.w * sy, r.yMax];
        Span<float> us = [sr.xMin, inner.xMin, inner.xMax, sr.xMax];
        Span<float> vs = [sr.yMin, inner.yMin, inner.yMax, sr.yMax];
        var tiles = MathF.Ceiling((xs[2] - xs[1]) / tile.x) * MathF.Ceiling((ys[2] - ys[1]) / tile.y);
        if (tiles > MaxTiles)
        {
            // Both sides grow by the square root of the excess, which keeps the tile's
            // proportions. Tiles of 10 by 10 over 2000 by 2000 would number 40,000; the factor is
            // 1.5625, the tile becomes 15.625 and 128 fit each way, which is 16,384.
            tile *= MathF.Sqrt(tiles / MaxTiles);
        }

        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if ((x == 1 && y == 1 && !m_FillCenter) || xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f)
                {
                    continue;
                }

                // The middle column and row repeat along their length; the corners are single quads.
                TileArea(vh, s, Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMaxRect(us[x], vs[y], us[x + 1], vs[y + 1]),
                    x == 1 ? tile.x : float.PositiveInfinity, y == 1 ? tile.y : float.PositiveInfinity);
            }
        }
    }

    /// <summary>Covers <paramref name="area"/> with copies of the sprite's pixels <paramref name="pixels"/>, each <paramref name="width"/> by <paramref name="height"/> from the bottom-left; the last ones cut.</summary>
    private void TileArea(VertexHelper vh, Sprite s, Rect area, Rect pixels, float width, float height)
    {
        var c = color;
        // The small tolerance stops rounding in the repeated additions from leaving a sliver of an
        // extra tile at the far edge.
        for (var y = area.yMin; y < area.yMax - 1e-4f; y += height)
        {
            var top = Math.Min(y + height, area.yMax);
            // A cut tile shows the matching share of its pixels: with height 10 and an area 25
            // high, the third tile is 5 high and uses the lower half. An infinite height means one
            // stretched copy; the division would give 0 there and collapse the texture range, so
            // the full edge is taken directly.
            var v1 = float.IsPositiveInfinity(height) ? pixels.yMax : pixels.yMin + pixels.height * (top - y) / height;
            for (var x = area.xMin; x < area.xMax - 1e-4f; x += width)
            {
                var right = Math.Min(x + width, area.xMax);
                var u1 = float.IsPositiveInfinity(width) ? pixels.xMax : pixels.xMin + pixels.width * (right - x) / width;
                vh.AddQuad(new Vector2(x, y), new Vector2(right, top), s.PixelToClassicUv(pixels.xMin, pixels.yMin), s.PixelToClassicUv(u1, v1), c);
                if (float.IsPositiveInfinity(width))
                {
                    break;
                }
            }

            if (float.IsPositiveInfinity(height))
            {
                break;
            }
        }
    }

    private void Filled(VertexHelper vh, Rect r, Vector2 uvMin, Vector2 uvMax)
    {
        var amount = m_FillAmount;
        if (amount <= 0f)
        {
            return;
        }

        switch (m_FillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                var axis = m_FillMethod == FillMethod.Horizontal ? 0 : 1;
                var min = r.min;
                var max = r.max;
                var tMin = uvMin;
                var tMax = uvMax;
                if (m_FillOrigin == 1)
                {
                    // Filling from the far edge moves the near edge towards it: over 0 to 100 with
                    // amount 0.25, min becomes 75. The texture coordinate moves by the same share,
                    // so the sprite is uncovered rather than squeezed.
                    min[axis] = Mathf.Lerp(max[axis], min[axis], amount);
                    tMin[axis] = Mathf.Lerp(uvMax[axis], uvMin[axis], amount);
                }
                else
                {
                    max[axis] = Mathf.Lerp(min[axis], max[axis], amount);
                    tMax[axis] = Mathf.Lerp(uvMin[axis], uvMax[axis], amount);
                }

                vh.AddQuad(min, max, tMin, tMax, color);
                break;
            default:
                Radial(vh, r, uvMin, uvMax, amount);
                break;
        }
    }

    /// <summary>A fan from the fill centre sweeping the filled angle; outline points lie on the rectangle.</summary>
    private void Radial(VertexHelper vh, Rect r, Vector2 uvMin, Vector2 uvMax, float amount)
    {
        Vector2 centre;
        float start;
        float range;
        var origin = Math.Clamp(m_FillOrigin, 0, 3);
        switch (m_FillMethod)
        {
            case FillMethod.Radial90:
                // Angles are in degrees with 0 to the right and 90 up, and each start is where a
                // clockwise sweep begins. From the bottom-left corner it starts at 90, along the
                // left edge, and ends at 0, along the bottom edge.
                centre = origin switch { 0 => new(r.xMin, r.yMin), 1 => new(r.xMin, r.yMax), 2 => new(r.xMax, r.yMax), _ => new(r.xMax, r.yMin) };
                start = origin switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
                range = 90f;
                break;
            case FillMethod.Radial180:
                centre = origin switch { 0 => new(r.center.x, r.yMin), 1 => new(r.xMin, r.center.y), 2 => new(r.center.x, r.yMax), _ => new(r.xMax, r.center.y) };
                start = origin switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => -90f };
                range = 180f;
                break;
            default:
                centre = r.center;
                start = origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                range = 360f;
                break;
        }

        // Clockwise turns towards smaller angles (y up); the other way starts from the far end of the range.
        var sweep = range * amount;
        if (!m_FillClockwise)
        {
            // Stepping back by the whole range keeps the covered area the same and only reverses
            // the sweep. The bottom-left quarter then runs from 0 up to 90.
            start -= range;
        }

        var direction = m_FillClockwise ? -1f : 1f;
        var count = 0;
        _fan[count++] = Boundary(r, centre, start);
        // Outline corners inside the sweep, in sweep order.
        var corners = 0;
        Span<float> cornerSteps = stackalloc float[4];
        Span<Vector2> cornerPoints = stackalloc Vector2[4];
        Span<Vector2> rectCorners = [new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin)];
        foreach (var corner in rectCorners)
        {
            var d = corner - centre;
            // In a Radial90 fill one corner is the centre itself, which has no direction and is
            // already the fan's first vertex.
            if (d.sqrMagnitude < 1e-6f)
            {
                continue;
            }

            var angle = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            // Degrees turned from the start to reach this corner, in the sweep's direction. For a
            // square filled clockwise from the bottom (start -90), the bottom-left corner at -135
            // gives 45 and the top-left at 135 gives 135; with amount 0.5 the sweep is 180, so
            // these two are kept and the right-hand corners, at 225 and 315, are not.
            var step = Wrap((angle - start) * direction);
            // Both comparisons are strict because the two Boundary calls supply the points at the
            // ends of the sweep.
            if (step > 0f && step < sweep)
            {
                var k = corners++;
                // Insertion sort by step. The fan joins neighbouring points, so corners out of
                // order would make its triangles overlap or leave gaps.
                while (k > 0 && cornerSteps[k - 1] > step)
                {
                    cornerSteps[k] = cornerSteps[k - 1];
                    cornerPoints[k] = cornerPoints[k - 1];
                    k--;
                }

                cornerSteps[k] = step;
                cornerPoints[k] = corner;
            }
        }

        for (var i = 0; i < corners; i++)
        {
            _fan[count++] = cornerPoints[i];
        }

        _fan[count++] = Boundary(r, centre, start + direction * sweep);
        var c = color;
        var first = vh.currentVertCount;
        // The centre comes first and is shared by every triangle; count outline points then give
        // count - 1 triangles.
        vh.AddVert(new UIVertex(centre, MapUv(r, centre, uvMin, uvMax), c));
        for (var i = 0; i < count; i++)
        {
            vh.AddVert(new UIVertex(_fan[i], MapUv(r, _fan[i], uvMin, uvMax), c));
        }

        for (var i = 0; i < count - 1; i++)
        {
            vh.AddTriangle(first, first + 1 + i, first + 2 + i);
        }
    }

    private static float Wrap(float degrees)
    {
        // The remainder keeps the sign of its left operand, so negative results are shifted into
        // range: -225 becomes 135.
        var d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    private static Vector2 Boundary(Rect r, Vector2 centre, float degrees)
    {
        var rad = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        // Distance along the ray to the vertical side it faces. A ray almost parallel to that side
        // gets a huge value instead of a division by nearly zero, so the smaller of tx and ty is
        // the side hit first. Sine and cosine are never both near zero, so one of the two is
        // always a real distance.
        var tx = d.x > 1e-6f ? (r.xMax - centre.x) / d.x : d.x < -1e-6f ? (r.xMin - centre.x) / d.x : float.MaxValue;
        var ty = d.y > 1e-6f ? (r.yMax - centre.y) / d.y : d.y < -1e-6f ? (r.yMin - centre.y) / d.y : float.MaxValue;
        var t = Math.Min(tx, ty);
        var p = centre + d * t;
        // Clamping removes rounding errors, so the point does not stray outside the rectangle and
        // its texture coordinate stays within the sprite.
        return new Vector2(Mathf.Clamp(p.x, r.xMin, r.xMax), Mathf.Clamp(p.y, r.yMin, r.yMax));
    }

    /// <summary>
    /// Turns a point's relative place in the rectangle into the same place in the sprite's texture
    /// range, so a radial fill reveals the picture without distorting it. An axis without size maps
    /// to its minimum instead of dividing by zero.
    /// </summary>
    private static Vector2 MapUv(Rect r, Vector2 p, Vector2 uvMin, Vector2 uvMax) => new(
        Mathf.Lerp(uvMin.x, uvMax.x, r.width > 0 ? (p.x - r.xMin) / r.width : 0f),
        Mathf.Lerp(uvMin.y, uvMax.y, r.height > 0 ? (p.y - r.yMin) / r.height : 0f));

    private void Set<T>(ref T field, T value)
    {
        // Writing an equal value costs no rebuild. A real change also reruns layout through
        // SetVerticesDirty, as the type and the pixel multiplier alter the preferred size.
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
