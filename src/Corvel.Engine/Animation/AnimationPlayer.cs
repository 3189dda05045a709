namespace Corvel.Engine;

/// <summary>
/// What the animation step moves: a behaviour that plays clips on its object (<see cref="Animator"/>,
/// <see cref="Animation"/>). It takes part while enabled, and ties each clip to its object tree once.
/// </summary>
public abstract class AnimationPlayer : Behaviour
{
    private readonly Dictionary<AnimationClip, BoundClip> _bound = new();

    internal AnimationPlayer()
    {
    }

    /// <summary>Each frame by scaled time (the default), each physics step, or each frame by real time.</summary>
    public AnimatorUpdateMode updateMode { get; set; }

    /// <summary>Moves the player by <paramref name="seconds"/> and writes its clips' values.</summary>
    internal abstract void Advance(float seconds);

    internal override void InternalEnable()
    {
        base.InternalEnable();
        World.Current.Animation.Add(this);
    }

    internal override void InternalDisable()
    {
        World.Current.Animation.Remove(this);
        base.InternalDisable();
    }

    /// <summary>The clip tied to this object's tree (found once per clip).</summary>
    internal BoundClip Bind(AnimationClip clip)
    {
        if (!_bound.TryGetValue(clip, out var bound))
        {
            bound = new BoundClip(clip, gameObject);
            _bound[clip] = bound;
        }

        return bound;
    }

    internal void ForgetBindings() => _bound.Clear();
}
