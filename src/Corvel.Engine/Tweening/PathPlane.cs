namespace Corvel.Engine.Tweening;

/// <summary>The space a path tween moves in, and the axis it turns about when it faces along the path.</summary>
public enum PathPlane
{
    /// <summary>All three coordinates follow the path; facing points the forward axis along it.</summary>
    Full3D,

    /// <summary>The path lies in the x-z plane (the height stays); facing turns about the vertical axis.</summary>
    TopDown2D,

    /// <summary>The path lies in the x-y plane (the depth stays); facing turns the right axis along it, about z.</summary>
    SideScroller2D,
}
