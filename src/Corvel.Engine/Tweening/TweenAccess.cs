namespace Corvel.Engine.Tweening;

/// <summary>
/// How a value tween reads and writes its value. Structs, so each tween type is compiled for its
/// access: the common transform tweens write the transform directly instead of through two delegates.
/// </summary>
internal interface ITweenAccess<T>
{
    T Get();

    void Set(T value);
}

internal readonly struct DelegateAccess<T>(Func<T> getter, Action<T> setter) : ITweenAccess<T>
{
    public T Get() => getter();

    public void Set(T value) => setter(value);
}

internal readonly struct PositionAccess(Transform transform) : ITweenAccess<Vector3>
{
    public Vector3 Get() => transform.position;

    public void Set(Vector3 value) => transform.position = value;
}

internal readonly struct LocalPositionAccess(Transform transform) : ITweenAccess<Vector3>
{
    public Vector3 Get() => transform.localPosition;

    public void Set(Vector3 value) => transform.localPosition = value;
}

internal readonly struct ScaleAccess(Transform transform) : ITweenAccess<Vector3>
{
    public Vector3 Get() => transform.localScale;

    public void Set(Vector3 value) => transform.localScale = value;
}
