namespace Corvel.Engine.Tweening;

/// <summary>Which step of the frame moves a tween.</summary>
public enum TweenStep
{
    /// <summary>Once per frame, after the routines and before the late callbacks.</summary>
    Frame,

    /// <summary>Once per physics step, after the physics-step callbacks.</summary>
    Physics,
}
