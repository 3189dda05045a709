namespace Corvel.Engine;

/// <summary>A state of a layer: the clip it plays, at what speed, and the transitions that leave it.</summary>
public sealed class AnimatorState
{
    public string name { get; set; } = "";

    public AnimationClip? motion { get; set; }

    /// <summary>Multiplies the clip's speed.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>A float parameter that also multiplies the speed; empty for none.</summary>
    public string speedParameter { get; set; } = "";

    public string tag { get; set; } = "";

    public List<AnimatorStateTransition> transitions { get; } = new();

    public int nameHash => Animator.StringToHash(name);
}
