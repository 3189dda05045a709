namespace Corvel.Engine.Tweening;

/// <summary>
/// The arithmetic a value tween needs of its value type. Implemented by structs so each tween type is
/// compiled for its value and a frame's step makes no calls through interfaces.
/// </summary>
internal interface ITweenMath<T>
{
    static abstract T Lerp(T a, T b, float t);

    /// <summary>The value <paramref name="a"/> changed by <paramref name="change"/>.</summary>
    static abstract T Add(T a, T change);

    /// <summary>The change that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    static abstract T Change(T from, T to);

    /// <summary>A change applied <paramref name="times"/> times over.</summary>
    static abstract T Repeat(T change, int times);

    /// <summary>How far apart two values are, for speed-based tweens.</summary>
    static abstract float Distance(T a, T b);
}

internal readonly struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static float Add(float a, float change) => a + change;

    public static float Change(float from, float to) => to - from;

    public static float Repeat(float change, int times) => change * times;

    public static float Distance(float a, float b) => MathF.Abs(b - a);
}

internal readonly struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.LerpUnclamped(a, b, t);

    public static Vector2 Add(Vector2 a, Vector2 change) => a + change;

    public static Vector2 Change(Vector2 from, Vector2 to) => to - from;

    public static Vector2 Repeat(Vector2 change, int times) => change * times;

    public static float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
}

internal readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.LerpUnclamped(a, b, t);

    public static Vector3 Add(Vector3 a, Vector3 change) => a + change;

    public static Vector3 Change(Vector3 from, Vector3 to) => to - from;

    public static Vector3 Repeat(Vector3 change, int times) => change * times;

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}

internal readonly struct Vector4Math : ITweenMath<Vector4>
{
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => Vector4.LerpUnclamped(a, b, t);

    public static Vector4 Add(Vector4 a, Vector4 change) => a + change;

    public static Vector4 Change(Vector4 from, Vector4 to) => to - from;

    public static Vector4 Repeat(Vector4 change, int times) => change * times;

    public static float Distance(Vector4 a, Vector4 b) => Vector4.Distance(a, b);
}

internal readonly struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);

    public static Color Add(Color a, Color change) => a + change;

    public static Color Change(Color from, Color to) => to - from;

    public static Color Repeat(Color change, int times) => change * times;

    public static float Distance(Color a, Color b) => Vector4.Distance(a, b);
}

/// <summary>Rotations: a change is a rotation applied after the value, about the value's own axes.</summary>
internal readonly struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.SlerpUnclamped(a, b, t);

    public static Quaternion Add(Quaternion a, Quaternion change) => a * change;

    public static Quaternion Change(Quaternion from, Quaternion to) => Quaternion.Inverse(from) * to;

    public static Quaternion Repeat(Quaternion change, int times)
    {
        change.ToAngleAxis(out var angle, out var axis);
        return Quaternion.AngleAxis(angle * times, axis);
    }

    public static float Distance(Quaternion a, Quaternion b) => Quaternion.Angle(a, b);
}
