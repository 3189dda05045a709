namespace Corvel.Engine.Tweening;

/// <summary>
/// The geometry of a path: its curve through the nodes, and a table of arc lengths sampled
/// <c>resolution</c> times per segment, so a fraction of the length maps to a point and the
/// path is travelled at constant speed.
/// </summary>
internal sealed class TweenPath
{
    private readonly PathKind _kind;
    private readonly Vector3[] _nodes;
    private readonly int _segments;
    private readonly float[] _lengths;

    /// <param name="nodes">Linear and Catmull-Rom: the points passed through. Cubic Bezier: the start, then threes of (control, control, end).</param>
    public TweenPath(PathKind kind, Vector3[] nodes, int resolution)
    {
        _kind = kind;
        _nodes = nodes;
        _segments = kind == PathKind.CubicBezier ? (nodes.Length - 1) / 3 : nodes.Length - 1;
        var perSegment = kind == PathKind.Linear ? 1 : Math.Max(1, resolution);
        var samples = Math.Max(1, _segments * perSegment);
        _lengths = new float[samples + 1];
        var previous = nodes[0];
        for (var i = 1; i <= samples; i++)
        {
            var p = PointAt((float)i / samples);
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
    }

    public float Length => _lengths[^1];

    public Vector3 Start => _nodes[0];

    public Vector3 End => _nodes[^1];

    /// <summary>The point <paramref name="fraction"/> of the way along the path by length; the ends are the first and last node exactly.</summary>
    public Vector3 PointAtLength(float fraction)
    {
        if (fraction <= 0f || _segments == 0)
        {
            return fraction <= 0f ? _nodes[0] : _nodes[^1];
        }

        if (fraction >= 1f)
        {
            return _nodes[^1];
        }

        return PointAt(ParameterAt(fraction));
    }

    /// <summary>The direction of travel at <paramref name="fraction"/> of the length (zero on a path of no length).</summary>
    public Vector3 DirectionAt(float fraction)
    {
        const float Step = 0.001f;
        var a = Math.Clamp(fraction, 0f, 1f - Step);
        return (PointAtLength(a + Step) - PointAtLength(a)).normalized;
    }

    private float ParameterAt(float fraction)
    {
        var distance = fraction * Length;
        var lo = 0;
        var hi = _lengths.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_lengths[mid] <= distance)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var span = _lengths[hi] - _lengths[lo];
        var local = span > 0f ? (distance - _lengths[lo]) / span : 0f;
        return (lo + local) / (_lengths.Length - 1);
    }

    /// <summary>The curve at parameter <paramref name="u"/> (0 … 1 over all segments, each an equal share).</summary>
    private Vector3 PointAt(float u)
    {
        var scaled = Math.Clamp(u, 0f, 1f) * _segments;
        var segment = Math.Min((int)scaled, _segments - 1);
        var t = scaled - segment;
        switch (_kind)
        {
            case PathKind.CubicBezier:
            {
                var i = segment * 3;
                return Bezier(_nodes[i], _nodes[i + 1], _nodes[i + 2], _nodes[i + 3], t);
            }

            case PathKind.CatmullRom:
            {
                var p1 = _nodes[segment];
                var p2 = _nodes[segment + 1];
                var p0 = segment > 0 ? _nodes[segment - 1] : p1;
                var p3 = segment + 2 < _nodes.Length ? _nodes[segment + 2] : p2;
                return CatmullRom(p0, p1, p2, p3, t);
            }

            default:
                return Vector3.LerpUnclamped(_nodes[segment], _nodes[segment + 1], t);
        }
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private static Vector3 Bezier(Vector3 p0, Vector3 c0, Vector3 c1, Vector3 p1, float t)
    {
        var u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * c0 + 3f * u * t * t * c1 + t * t * t * p1;
    }
}
