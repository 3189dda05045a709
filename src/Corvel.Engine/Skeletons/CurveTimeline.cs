namespace Corvel.Engine.Skeletons;

/// <summary>A timeline of numbers (one, two or four a key) with a curve from each key to the next.</summary>
public abstract class CurveTimeline : Timeline
{
    private readonly float[] _values;
    private readonly KeyCurve[] _curves;
    private readonly float[] _bezier;

    private protected CurveTimeline(float[] times, float[] values, int stride, KeyCurve[] curves, float[] bezier, int[] propertyIds)
        : base(times, propertyIds)
    {
        _values = values;
        Stride = stride;
        _curves = curves;
        _bezier = bezier;
    }

    /// <summary>Numbers per key.</summary>
    internal int Stride { get; }

    public KeyCurve GetCurve(int key) => _curves[key];

    /// <summary>Value number <paramref name="index"/> (below <see cref="Stride"/>) of a <see cref="Segment"/>.</summary>
    internal float Value((int Key, float Progress) segment, int index)
    {
        var a = _values[segment.Key * Stride + index];
        return segment.Progress == 0f ? a : a + (_values[(segment.Key + 1) * Stride + index] - a) * segment.Progress;
    }

    /// <summary>The key the time falls after and the curve's progress from it to the next (0 holds the key's value).</summary>
    internal (int Key, float Progress) Segment(float time)
    {
        var key = KeyAt(time);
        if (key < 0)
        {
            return (0, 0f);
        }

        if (key == Times.Length - 1 || _curves[key] == KeyCurve.Stepped)
        {
            return (key, 0f);
        }

        var start = Times[key];
        var linear = (time - start) / (Times[key + 1] - start);
        return (key, _curves[key] == KeyCurve.Bezier
            ? BezierCurve.Evaluate(_bezier[key * 4], _bezier[key * 4 + 1], _bezier[key * 4 + 2], _bezier[key * 4 + 3], linear)
            : linear);
    }
}
