namespace Corvel.Engine;

/// <summary>
/// A position in a clip that moves with the engine's unscaled clock while running, so playing
/// state is a function of frame time (deterministic on the headless host).
/// </summary>
internal struct Playhead
{
    private double _position;
    private double _anchor;

    public Playhead(double position, double now)
    {
        _position = position;
        _anchor = now;
    }

    /// <summary>Clip seconds at <paramref name="now"/>; not folded into the clip for loops.</summary>
    public readonly double At(double now, double rate, bool running) =>
        running ? _position + Math.Max(0, now - _anchor) * rate : _position;

    /// <summary>Fixes the position reached so far, before the rate or the running state changes.</summary>
    public void Rebase(double now, double rate, bool running)
    {
        _position = At(now, rate, running);
        _anchor = now;
    }

    public void Fold(double length)
    {
        if (length > 0 && _position >= length)
        {
            _position %= length;
        }
    }
}
