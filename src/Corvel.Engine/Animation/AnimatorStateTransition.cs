namespace Corvel.Engine;

/// <summary>
/// A way from one state to another: taken when every condition holds and, with an exit time, once the
/// source state's normalized time passes it (each loop, for an exit time below one). The blend lasts
/// <see cref="duration"/> (seconds with <see cref="hasFixedDuration"/>, else a fraction of the source
/// state's length) and the destination starts at <see cref="offset"/> (normalized).
/// </summary>
public sealed class AnimatorStateTransition
{
    public string destinationState { get; set; } = "";

    public List<AnimatorCondition> conditions { get; } = new();

    public bool hasExitTime { get; set; }

    public float exitTime { get; set; } = 1f;

    public float duration { get; set; }

    public bool hasFixedDuration { get; set; } = true;

    public float offset { get; set; }

    /// <summary>For transitions from any state: whether it may fire while the destination is already playing.</summary>
    public bool canTransitionToSelf { get; set; }
}
