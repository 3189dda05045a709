namespace Corvel.Engine;

/// <summary>One animated value of a clip: where it is (child path, component type, member path) and its keys.</summary>
internal sealed record ClipCurve(string Path, string TypeName, string Property, AnimationCurve? Curve, (float Time, Object? Value)[]? References)
{
    /// <summary>The last key's time.</summary>
    public float End => Curve is { length: > 0 } c ? c[c.length - 1].time : References is { Length: > 0 } r ? r[^1].Time : 0f;

    /// <summary>The reference held at <paramref name="time"/>: the last key at or before it (the first key before any).</summary>
    public Object? ReferenceAt(float time)
    {
        var keys = References!;
        var found = keys[0].Value;
        foreach (var (t, v) in keys)
        {
            if (t > time)
            {
                break;
            }

            found = v;
        }

        return found;
    }

    /// <summary>A flag's or whole number's value at <paramref name="time"/>: held from each key to the next.</summary>
    public float SteppedAt(float time)
    {
        var curve = Curve!;
        var found = curve[0].value;
        for (var i = 0; i < curve.length; i++)
        {
            if (curve[i].time > time)
            {
                break;
            }

            found = curve[i].value;
        }

        return found;
    }
}
