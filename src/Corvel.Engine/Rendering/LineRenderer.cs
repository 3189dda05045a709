namespace Corvel.Engine;

/// <summary>
/// Draws a line through its positions in world units (screen pixels, see <see cref="WorldView"/>):
/// a strip as wide as <see cref="widthCurve"/> × <see cref="widthMultiplier"/> at each point (the
/// curve and <see cref="colorGradient"/> run over the line's length, 0 to 1), with mitred corners,
/// closed back to its first point with <see cref="loop"/>. Positions are in world space, or in the
/// object's local space with <see cref="useWorldSpace"/> off. Z is ignored.
/// </summary>
public sealed class LineRenderer : Renderer
{
    // A corner sharper than this draws its mitre cut short, so a hairpin does not spike.
    private const float MitreLimit = 4f;

    [SerializeField] private Vector3[] m_Positions = [];
    [SerializeField] private bool m_Loop;
    [SerializeField] private bool m_UseWorldSpace = true;
    [SerializeField] private AnimationCurve m_WidthCurve = AnimationCurve.Constant(0f, 1f, 1f);
    [SerializeField] private float m_WidthMultiplier = 4f;
    [SerializeField] private Gradient m_ColorGradient = new();
    [SerializeField] private Texture2D? m_Texture;
    [SerializeField] private LineTextureMode m_TextureMode = LineTextureMode.Stretch;
    private UIVertex[] _vertices = [];
    private int[] _indices = [];
    private Vector2[] _points = [];
    private float[] _along = [];

    public int positionCount
    {
        get => m_Positions.Length;
        set => Array.Resize(ref m_Positions, Math.Max(0, value));
    }

    public bool loop
    {
        get => m_Loop;
        set => m_Loop = value;
    }

    public bool useWorldSpace
    {
        get => m_UseWorldSpace;
        set => m_UseWorldSpace = value;
    }

    /// <summary>The width over the line's length (0 to 1), times <see cref="widthMultiplier"/>.</summary>
    public AnimationCurve widthCurve
    {
        get => m_WidthCurve;
        set => m_WidthCurve = value ?? AnimationCurve.Constant(0f, 1f, 1f);
    }

    public float widthMultiplier
    {
        get => m_WidthMultiplier;
        set => m_WidthMultiplier = value;
    }

    /// <summary>The width at the start; setting it makes the width run straight from here to <see cref="endWidth"/>.</summary>
    public float startWidth
    {
        get => WidthAt(0f);
        set => SetWidths(value, endWidth);
    }

    public float endWidth
    {
        get => WidthAt(1f);
        set => SetWidths(startWidth, value);
    }

    /// <summary>The colour over the line's length (0 to 1).</summary>
    public Gradient colorGradient
    {
        get => m_ColorGradient;
        set => m_ColorGradient = value ?? new Gradient();
    }

    public Color startColor
    {
        get => m_ColorGradient.Evaluate(0f);
        set => SetColors(value, endColor);
    }

    public Color endColor
    {
        get => m_ColorGradient.Evaluate(1f);
        set => SetColors(startColor, value);
    }

    /// <summary>The line's texture (v across the line, u along it); null uses the material's main texture, or plain white.</summary>
    public Texture2D? texture
    {
        get => IsAlive(m_Texture) ? m_Texture : null;
        set => m_Texture = value;
    }

    public LineTextureMode textureMode
    {
        get => m_TextureMode;
        set => m_TextureMode = value;
    }

    public override Bounds bounds
    {
        get
        {
            if (m_Positions.Length == 0)
            {
                return new Bounds(transform.position, Vector3.zero);
            }

            var b = new Bounds(WorldPoint(0), Vector3.zero);
            for (var i = 1; i < m_Positions.Length; i++)
            {
                b.Encapsulate(WorldPoint(i));
            }

            b.Expand(m_WidthMultiplier * MaxWidthFactor());
            return b;
        }
    }

    public void SetPosition(int index, Vector3 position) => m_Positions[index] = position;

    public Vector3 GetPosition(int index) => m_Positions[index];

    /// <summary>Replaces every position (the count becomes the array's length).</summary>
    public void SetPositions(Vector3[] positions) => m_Positions = (Vector3[])(positions ?? []).Clone();

    /// <summary>Copies the positions into <paramref name="positions"/>; returns how many were copied.</summary>
    public int GetPositions(Vector3[] positions)
    {
        var n = Math.Min(positions.Length, m_Positions.Length);
        Array.Copy(m_Positions, positions, n);
        return n;
    }

    internal override void Draw(DrawList list)
    {
        var count = m_Positions.Length;
        if (count < 2)
        {
            return;
        }

        var points = m_Loop ? count + 1 : count;
        Grow(points);
        var length = 0f;
        for (var i = 0; i < points; i++)
        {
            var w = WorldPoint(i % count);
            _points[i] = new Vector2(w.x, w.y);
            if (i > 0)
            {
                length += (_points[i] - _points[i - 1]).magnitude;
            }

            _along[i] = length;
        }

        if (length <= 0f)
        {
            return;
        }

        for (var i = 0; i < points; i++)
        {
            var t = _along[i] / length;
            var half = WidthAt(t) * 0.5f;
            var offset = Normal(i, points) * half;
            Color32 colour = m_ColorGradient.Evaluate(t);
            var width = Math.Max(half * 2f, 1e-3f);
            var u = m_TextureMode == LineTextureMode.Stretch ? t : _along[i] / width;
            _vertices[i * 2] = new UIVertex(WorldView.ToScreen(_points[i] + offset), new Vector2(u, 0f), colour);
            _vertices[i * 2 + 1] = new UIVertex(WorldView.ToScreen(_points[i] - offset), new Vector2(u, 1f), colour);
        }

        for (var s = 0; s < points - 1; s++)
        {
            // The quad pattern (a, b, c), (c, d, a): left and right of this point, then right and left of the next.
            var i = s * 6;
            var a = s * 2;
            _indices[i] = a;
            _indices[i + 1] = a + 1;
            _indices[i + 2] = a + 3;
            _indices[i + 3] = a + 3;
            _indices[i + 4] = a + 2;
            _indices[i + 5] = a;
        }

        var material = sharedMaterial;
        list.Add(texture ?? material?.mainTexture, material, null, _vertices.AsSpan(0, points * 2), _indices.AsSpan(0, (points - 1) * 6), this);
    }

    /// <summary>The unit offset to the line's left at a point, lengthened at corners so both edges keep the width.</summary>
    private Vector2 Normal(int i, int points)
    {
        var closed = m_Loop;
        var hasPrev = i > 0 || closed;
        var hasNext = i < points - 1 || closed;
        var prev = hasPrev ? Direction(i > 0 ? i - 1 : points - 2, i > 0 ? i : points - 1) : Vector2.zero;
        var next = hasNext ? Direction(i < points - 1 ? i : 0, i < points - 1 ? i + 1 : 1) : Vector2.zero;
        var tangent = (prev + next).normalized;
        if (tangent == Vector2.zero)
        {
            tangent = next != Vector2.zero ? next : prev;
        }

        var normal = new Vector2(-tangent.y, tangent.x);
        var edge = next != Vector2.zero ? next : prev;
        var cos = Vector2.Dot(normal, new Vector2(-edge.y, edge.x));
        return normal / Math.Max(cos, 1f / MitreLimit);
    }

    private Vector2 Direction(int from, int to) => (_points[to] - _points[from]).normalized;

    private Vector3 WorldPoint(int i) => m_UseWorldSpace ? m_Positions[i] : transform.localToWorldMatrix.MultiplyPoint3x4(m_Positions[i]);

    private float WidthAt(float t) => (m_WidthCurve.length == 0 ? 1f : m_WidthCurve.Evaluate(t)) * m_WidthMultiplier;

    private float MaxWidthFactor()
    {
        var max = m_WidthCurve.length == 0 ? 1f : 0f;
        foreach (var k in m_WidthCurve.keys)
        {
            max = Math.Max(max, k.value);
        }

        return max;
    }

    private void SetWidths(float start, float end)
    {
        m_WidthMultiplier = 1f;
        m_WidthCurve = AnimationCurve.Linear(0f, start, 1f, end);
    }

    private void SetColors(Color start, Color end) => m_ColorGradient.SetKeys(
        [new GradientColorKey(start, 0f), new GradientColorKey(end, 1f)],
        [new GradientAlphaKey(start.a, 0f), new GradientAlphaKey(end.a, 1f)]);

    private void Grow(int points)
    {
        if (_points.Length >= points)
        {
            return;
        }

        _points = new Vector2[points];
        _along = new float[points];
        _vertices = new UIVertex[points * 2];
        _indices = new int[(points - 1) * 6];
    }
}
