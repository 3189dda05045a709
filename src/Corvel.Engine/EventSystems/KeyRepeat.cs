namespace Corvel.Engine.EventSystems;

/// <summary>
/// A key as typing and menus expect it: pressed this frame, or held past <see cref="Delay"/> and then
/// once every <see cref="Interval"/> (real time, at most once a frame). One key repeats at a time.
/// </summary>
internal sealed class KeyRepeat(float delay, float interval)
{
    private KeyCode _key;
    private float _next;

    public float Delay { get; } = delay;

    public float Interval { get; } = interval;

    public bool Fired(KeyCode key)
    {
        var now = Time.unscaledTime;
        if (Input.GetKeyDown(key))
        {
            _key = key;
            _next = now + Delay;
            return true;
        }

        if (_key != key)
        {
            return false;
        }

        if (!Input.GetKey(key))
        {
            _key = KeyCode.None;
            return false;
        }

        if (now < _next)
        {
            return false;
        }

        _next = Math.Max(_next + Interval, now - Interval);
        return true;
    }

    public void Reset() => _key = KeyCode.None;
}
