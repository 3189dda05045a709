using System.Runtime.InteropServices;

namespace Corvel.Engine;

/// <summary>
/// A value over time, given by keys kept sorted by time. Between two keys the curve is a cubic
/// Hermite spline through their values with the left key's out-tangent and the right key's
/// in-tangent (weighted keys use a cubic Bézier instead). Before the first and after the last key
/// the wrap modes decide; by default the curve holds the edge value. A curve without keys is 0.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = keys;
    }

    public WrapMode preWrapMode { get; set; } = WrapMode.ClampForever;
    public WrapMode postWrapMode { get; set; } = WrapMode.ClampForever;

    /// <summary>A copy of the keys in time order; assigning replaces them all (sorted, stable).</summary>
    public Keyframe[] keys
    {
        get => _keys.ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (Keyframe key in value) CheckTime(key.time);
            _keys.Clear();
            _keys.AddRange(value);
            SortKeys();
        }
    }

    public int length => _keys.Count;

    public Keyframe this[int index] => _keys[CheckIndex(index)];

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-shaped ease from (timeStart, valueStart) to (timeEnd, valueEnd) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, 0f),
            new Keyframe(timeEnd, valueEnd, 0f, 0f));
    }

    /// <summary>A flat curve of value between timeStart and timeEnd.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value, 0f, 0f), new Keyframe(timeEnd, value, 0f, 0f));

    /// <summary>The curve's value at time. Allocates nothing; finds the segment by binary search.</summary>
    public float Evaluate(float time)
    {
        ReadOnlySpan<Keyframe> span = CollectionsMarshal.AsSpan(_keys);
        if (span.Length == 0) return 0f;
        if (span.Length == 1) return span[0].value;
        Keyframe first = span[0], last = span[^1];
        float duration = last.time - first.time;
        if (time < first.time)
        {
            if (!TryWrap(preWrapMode, time, first.time, duration, out time)) return first.value;
        }
        else if (time > last.time)
        {
            if (!TryWrap(postWrapMode, time, first.time, duration, out time)) return last.value;
        }
        if (time >= last.time) return last.value;
        int segment = FindSegment(span, time);
        return EvaluateSegment(span[segment], span[segment + 1], time);
    }

    /// <summary>
    /// Adds a key with tangents following its neighbours (the slope between them). Returns its
    /// index, or -1 when a key at that time already exists.
    /// </summary>
    public int AddKey(float time, float value)
    {
        CheckTime(time);
        int index = InsertionIndex(time);
        if (index < 0) return -1;
        float tangent = SmoothTangent(index, time, value);
        return InsertAt(index, new Keyframe(time, value, tangent, tangent));
    }

    /// <summary>Adds the key in time order. Returns its index, or -1 when a key at that time already exists.</summary>
    public int AddKey(Keyframe key)
    {
        CheckTime(key.time);
        int index = InsertionIndex(key.time);
        return index < 0 ? -1 : InsertAt(index, key);
    }

    /// <summary>
    /// Replaces the key at index with key, re-sorting; if another key already sits at key.time the
    /// replaced key's old time is kept. Returns the key's new index.
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        CheckTime(key.time);
        Keyframe old = _keys[CheckIndex(index)];
        _keys.RemoveAt(index);
        int insertAt = InsertionIndex(key.time);
        if (insertAt >= 0) return InsertAt(insertAt, key);
        // The old slot is still in order for the old time.
        key.time = old.time;
        return InsertAt(index, key);
    }

    public void RemoveKey(int index) => _keys.RemoveAt(CheckIndex(index));

    private int CheckIndex(int index)
    {
        if ((uint)index >= (uint)_keys.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, "The curve has " + _keys.Count + " keys.");
        return index;
    }

    private static void CheckTime(float time)
    {
        if (!float.IsFinite(time)) throw new ArgumentException("A key time must be a finite number, not " + time + ".", nameof(time));
    }

    private int InsertAt(int index, Keyframe key)
    {
        _keys.Insert(index, key);
        return index;
    }

    /// <summary>Where a key at time belongs to keep the order, or -1 when that time is taken.</summary>
    private int InsertionIndex(float time)
    {
        int lo = 0, hi = _keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            float keyTime = _keys[mid].time;
            if (keyTime == time) return -1;
            if (keyTime < time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private float SmoothTangent(int index, float time, float value)
    {
        bool hasPrevious = index > 0, hasNext = index < _keys.Count;
        if (hasPrevious && hasNext)
        {
            Keyframe previous = _keys[index - 1], next = _keys[index];
            return (next.value - previous.value) / (next.time - previous.time);
        }
        if (hasPrevious) return (value - _keys[index - 1].value) / (time - _keys[index - 1].time);
        if (hasNext) return (_keys[index].value - value) / (_keys[index].time - time);
        return 0f;
    }

    private void SortKeys()
    {
        // List.Sort is not stable; keys that share a time keep their given order.
        var ordered = _keys.Select((key, position) => (key, position))
            .OrderBy(entry => entry.key.time)
            .ThenBy(entry => entry.position)
            .Select(entry => entry.key)
            .ToArray();
        _keys.Clear();
        _keys.AddRange(ordered);
    }

    /// <summary>Maps a time outside the keys into their range; false when the mode holds the edge value.</summary>
    private static bool TryWrap(WrapMode mode, float time, float start, float duration, out float wrapped)
    {
        wrapped = time;
        if (duration <= 0f) return false;
        switch (mode)
        {
            case WrapMode.Loop:
                wrapped = start + Mathf.Repeat(time - start, duration);
                return true;
            case WrapMode.PingPong:
                wrapped = start + Mathf.PingPong(time - start, duration);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The index of the last key at or before time (time lies inside the key range).</summary>
    private static int FindSegment(ReadOnlySpan<Keyframe> span, float time)
    {
        int lo = 0, hi = span.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >>> 1;
            if (span[mid].time <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    private static float EvaluateSegment(in Keyframe left, in Keyframe right, float time)
    {
        float dt = right.time - left.time;
        if (dt <= 0f) return right.value;
        float slopeOut = left.outTangent, slopeIn = right.inTangent;
        if (float.IsInfinity(slopeOut) || float.IsInfinity(slopeIn)) return left.value;
        float s = (time - left.time) / dt;
        bool weightedOut = (left.weightedMode & WeightedMode.Out) != 0;
        bool weightedIn = (right.weightedMode & WeightedMode.In) != 0;
        if (weightedOut || weightedIn)
        {
            float weightOut = weightedOut ? Mathf.Clamp01(left.outWeight) : Keyframe.DefaultWeight;
            float weightIn = weightedIn ? Mathf.Clamp01(right.inWeight) : Keyframe.DefaultWeight;
            return EvaluateBezier(left.value, right.value, slopeOut * dt, slopeIn * dt, weightOut, weightIn, s);
        }
        float s2 = s * s, s3 = s2 * s;
        float m0 = slopeOut * dt, m1 = slopeIn * dt;
        return (2f * s3 - 3f * s2 + 1f) * left.value + (s3 - 2f * s2 + s) * m0
            + (-2f * s3 + 3f * s2) * right.value + (s3 - s2) * m1;
    }

    /// <summary>
    /// The weighted segment in normalised time: a cubic Bézier whose handles reach weightOut and
    /// weightIn of the segment along each tangent. Finds the curve parameter for s (time is
    /// monotonic for weights in 0..1) by Newton steps, falling back to bisection.
    /// </summary>
    private static float EvaluateBezier(float v0, float v1, float m0, float m1, float weightOut, float weightIn, float s)
    {
        float x1 = weightOut, x2 = 1f - weightIn;
        float lo = 0f, hi = 1f, u = s;
        for (int i = 0; i < 24; i++)
        {
            float error = BezierCoordinate(0f, x1, x2, 1f, u) - s;
            if (MathF.Abs(error) < 1e-6f) break;
            if (error > 0f) hi = u;
            else lo = u;
            float slope = BezierSlope(0f, x1, x2, 1f, u);
            float next = slope > 1e-6f ? u - error / slope : -1f;
            u = next > lo && next < hi ? next : (lo + hi) * 0.5f;
        }
        return BezierCoordinate(v0, v0 + weightOut * m0, v1 - weightIn * m1, v1, u);
    }

    private static float BezierCoordinate(float p0, float p1, float p2, float p3, float u)
    {
        float v = 1f - u;
        return v * v * v * p0 + 3f * v * v * u * p1 + 3f * v * u * u * p2 + u * u * u * p3;
    }

    private static float BezierSlope(float p0, float p1, float p2, float p3, float u)
    {
        float v = 1f - u;
        return 3f * v * v * (p1 - p0) + 6f * v * u * (p2 - p1) + 3f * u * u * (p3 - p2);
    }
}
