namespace Corvel.Engine.Tweening;

/// <summary>How a path tween joins its waypoints.</summary>
public enum PathKind
{
    /// <summary>Straight segments from point to point.</summary>
    Linear = 0,

    /// <summary>A smooth Catmull-Rom spline through every point.</summary>
    CatmullRom = 1,

    /// <summary>Cubic Bezier segments: the waypoints come in threes (first control, second control, end point).</summary>
    CubicBezier = 2,
}
