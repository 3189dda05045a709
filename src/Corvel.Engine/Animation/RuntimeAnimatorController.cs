namespace Corvel.Engine;

/// <summary>What an <see cref="Animator"/> plays: a state machine asset.</summary>
public abstract class RuntimeAnimatorController : Object
{
    /// <summary>Every clip its states play.</summary>
    public abstract AnimationClip[] animationClips { get; }
}
