namespace Corvel.Engine.Tweening;

/// <summary>How a rotation tween reaches its end angles.</summary>
public enum RotationKind
{
    /// <summary>The shortest way to the end orientation.</summary>
    Shortest,

    /// <summary>Angle by angle, so 720° on an axis turns twice.</summary>
    Beyond360,

    /// <summary>Adds the angles to the start rotation about the object's own axes.</summary>
    AddLocal,

    /// <summary>Adds the angles to the start rotation about the world axes.</summary>
    AddWorld,
}
