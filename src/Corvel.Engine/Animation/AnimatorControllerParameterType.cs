namespace Corvel.Engine;

/// <summary>The kinds of animator parameter.</summary>
public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,

    /// <summary>A flag that a transition consumes when it fires.</summary>
    Trigger = 9,
}
