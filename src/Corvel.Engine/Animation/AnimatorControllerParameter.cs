namespace Corvel.Engine;

/// <summary>A named value of a controller that transitions test and scripts set.</summary>
public sealed class AnimatorControllerParameter
{
    public string name { get; set; } = "";

    public AnimatorControllerParameterType type { get; set; }

    public float defaultFloat { get; set; }

    public int defaultInt { get; set; }

    public bool defaultBool { get; set; }

    public int nameHash => Animator.StringToHash(name);
}
