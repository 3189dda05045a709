namespace Corvel.Engine.UI;

/// <summary>
/// Colours its graphic's mesh with a <see cref="Gradient"/> running top to bottom or left to right
/// over the mesh's extent (a text's whole block, not each glyph). The mesh is cut along every key
/// of the gradient, so a gradient of three or more colours shows each key exactly where it stands,
/// not just blended between the corners; a <see cref="GradientMode.Fixed"/> gradient gives hard bands.
/// </summary>
public class GradientEffect : BaseMeshEffect
{
    [SerializeField] private Gradient m_Gradient = TwoColours(Color.white, new Color(0.5f, 0.5f, 0.5f, 1f));
    [SerializeField] private GradientDirection m_Direction = GradientDirection.Vertical;
    [SerializeField] private GradientBlend m_Blend = GradientBlend.Multiply;

    // Scratch buffers for cutting one triangle into bands, reused across rebuilds.
    private readonly List<Corner> _polygon = [];
    private readonly List<Corner> _clipped = [];

    /// <summary>The colours over time 0–1. Changing the returned object's keys needs a <see cref="BaseMeshEffect.Refresh"/>.</summary>
    public Gradient gradient
    {
        get => m_Gradient;
        set
        {
            m_Gradient = value ?? throw new ArgumentNullException(nameof(value));
            Refresh();
        }
    }

    public GradientDirection direction
    {
        get => m_Direction;
        set
        {
            m_Direction = value;
            Refresh();
        }
    }

    public GradientBlend blend
    {
        get => m_Blend;
        set
        {
            m_Blend = value;
            Refresh();
        }
    }

    /// <summary>A two-colour gradient from <paramref name="start"/> (top or left) to <paramref name="end"/>.</summary>
    public void SetColors(Color start, Color end) => gradient = TwoColours(start, end);

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0)
        {
            return;
        }

        var vertices = vh.Vertices.ToArray();
        var indices = vh.Indices.ToArray();
        var (from, to) = Extent(vertices);
        var cuts = Cuts();
        var fixedBands = m_Gradient.mode == GradientMode.Fixed;
        if (cuts.Count == 0 && !fixedBands)
        {
            // Linear from end to end: colouring the vertices in place is exact.
            for (var i = 0; i < vertices.Length; i++)
            {
                var v = vertices[i];
                v.color = Blend(v.color, m_Gradient.Evaluate(TimeOf(v.position, from, to)));
                vh.SetUIVertex(v, i);
            }

            return;
        }

        vh.Clear();
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            for (var band = 0; band <= cuts.Count; band++)
            {
                var low = band == 0 ? float.NegativeInfinity : cuts[band - 1];
                var high = band == cuts.Count ? float.PositiveInfinity : cuts[band];
                AddBand(vh, vertices[indices[i]], vertices[indices[i + 1]], vertices[indices[i + 2]], from, to, low, high, fixedBands);
            }
        }
    }

    private void AddBand(VertexHelper vh, UIVertex a, UIVertex b, UIVertex c, float from, float to, float low, float high, bool fixedBands)
    {
        _polygon.Clear();
        _polygon.Add(new Corner(a, TimeOf(a.position, from, to)));
        _polygon.Add(new Corner(b, TimeOf(b.position, from, to)));
        _polygon.Add(new Corner(c, TimeOf(c.position, from, to)));
        Clip(_polygon, _clipped, low, keepAbove: true);
        Clip(_clipped, _polygon, high, keepAbove: false);
        if (_polygon.Count < 3)
        {
            return;
        }

        // Inside one band a blended gradient is linear, so its key colours at the band's corners blend exactly.
        var bandColour = fixedBands ? m_Gradient.Evaluate(BandMiddle(low, high)) : default;
        var start = vh.currentVertCount;
        foreach (var corner in _polygon)
        {
            var v = corner.Vertex;
            v.color = Blend(v.color, fixedBands ? bandColour : m_Gradient.Evaluate(corner.Time));
            vh.AddVert(v);
        }

        for (var k = 1; k + 1 < _polygon.Count; k++)
        {
            vh.AddTriangle(start, start + k, start + k + 1);
        }
    }

    /// <summary>One side of the line time = <paramref name="at"/> of a convex polygon (Sutherland–Hodgman).</summary>
    private static void Clip(List<Corner> source, List<Corner> target, float at, bool keepAbove)
    {
        target.Clear();
        if (float.IsInfinity(at))
        {
            target.AddRange(source);
            return;
        }

        for (var i = 0; i < source.Count; i++)
        {
            var current = source[i];
            var next = source[(i + 1) % source.Count];
            var currentIn = keepAbove ? current.Time >= at : current.Time <= at;
            var nextIn = keepAbove ? next.Time >= at : next.Time <= at;
            if (currentIn)
            {
                target.Add(current);
            }

            if (currentIn != nextIn)
            {
                target.Add(Corner.Between(current, next, (at - current.Time) / (next.Time - current.Time)));
            }
        }
    }

    /// <summary>The key times strictly inside 0–1, where the gradient bends or steps.</summary>
    private List<float> Cuts()
    {
        var cuts = new SortedSet<float>();
        foreach (var key in m_Gradient.colorKeys)
        {
            cuts.Add(key.time);
        }

        foreach (var key in m_Gradient.alphaKeys)
        {
            cuts.Add(key.time);
        }

        cuts.RemoveWhere(t => t <= 0f || t >= 1f);
        return [.. cuts];
    }

    private (float From, float To) Extent(UIVertex[] vertices)
    {
        var min = float.PositiveInfinity;
        var max = float.NegativeInfinity;
        foreach (var v in vertices)
        {
            var along = Along(v.position);
            min = Mathf.Min(min, along);
            max = Mathf.Max(max, along);
        }

        // Time 0 is the top edge: local y grows up, so a vertical gradient runs from the largest y.
        return m_Direction == GradientDirection.Vertical ? (max, min) : (min, max);
    }

    private float Along(Vector2 position) => m_Direction == GradientDirection.Vertical ? position.y : position.x;

    private float TimeOf(Vector2 position, float from, float to) =>
        Mathf.Approximately(from, to) ? 0f : (Along(position) - from) / (to - from);

    private static float BandMiddle(float low, float high) =>
        (float.IsInfinity(low) ? 0f : low) * 0.5f + (float.IsInfinity(high) ? 1f : high) * 0.5f;

    private Color32 Blend(Color32 graphic, Color gradientColour)
    {
        Color own = graphic;
        return m_Blend switch
        {
            GradientBlend.Override => new Color(gradientColour.r, gradientColour.g, gradientColour.b, own.a * gradientColour.a),
            GradientBlend.Add => new Color(
                Mathf.Min(1f, own.r + gradientColour.r),
                Mathf.Min(1f, own.g + gradientColour.g),
                Mathf.Min(1f, own.b + gradientColour.b),
                own.a * gradientColour.a),
            _ => own * gradientColour,
        };
    }

    private static Gradient TwoColours(Color start, Color end)
    {
        var gradient = new Gradient();
        gradient.SetKeys([new(start, 0f), new(end, 1f)], [new(start.a, 0f), new(end.a, 1f)]);
        return gradient;
    }

    private readonly record struct Corner(UIVertex Vertex, float Time)
    {
        public static Corner Between(Corner a, Corner b, float t) => new(
            new UIVertex(
                Vector2.LerpUnclamped(a.Vertex.position, b.Vertex.position, t),
                Vector2.LerpUnclamped(a.Vertex.uv, b.Vertex.uv, t),
                Color32.LerpUnclamped(a.Vertex.color, b.Vertex.color, t)),
            Mathf.LerpUnclamped(a.Time, b.Time, t));
    }
}
