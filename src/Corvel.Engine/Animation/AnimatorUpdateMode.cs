namespace Corvel.Engine;

/// <summary>When an animator or animation moves.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Each frame, by scaled time.</summary>
    Normal = 0,

    /// <summary>Each physics step, by the fixed step.</summary>
    AnimatePhysics = 1,

    /// <summary>Each frame, by real time.</summary>
    UnscaledTime = 2,
}
