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

    /// <summary>The timeline's numbers at <paramref name="time"/> into <paramref name="result"/> (<see cref="Stride"/> long).</summary>
    internal void Evaluate(float time, Span<float> result)
    {
        var key = KeyAt(time);
        if (key < 0)
        {
            _values.AsSpan(0, Stride).CopyTo(result);
            return;
        }

        var from = key * Stride;
        if (key == Times.Length - 1 || _curves[key] == KeyCurve.Stepped)
        {
            _values.AsSpan(from, Stride).CopyTo(result);
            return;
        }

        var start = Times[key];
        var linear = (time - start) / (Times[key + 1] - start);
        var p = _curves[key] == KeyCurve.Bezier
            ? BezierCurve.Evaluate(_bezier[key * 4], _bezier[key * 4 + 1], _bezier[key * 4 + 2], _bezier[key * 4 + 3], linear)
            : linear;
        for (var i = 0; i < Stride; i++)
        {
            var a = _values[from + i];
            result[i] = a + (_values[from + Stride + i] - a) * p;
        }
    }
}
