namespace Corvel.Engine;

/// <summary>
/// Where new particles start and which way they head, in the system's local space. The world is
/// seen along z, so the flat shapes lie in the x-y plane and "up" (local +y) is the axis.
/// </summary>
public enum ParticleSystemShapeType
{
    /// <summary>At the origin, heading along +y.</summary>
    Point,

    /// <summary>In a sphere of <c>radius</c>, heading outwards.</summary>
    Sphere,

    /// <summary>In the upper half (+y) of a sphere, heading outwards.</summary>
    Hemisphere,

    /// <summary>On a disc of <c>radius</c> across the +y axis (a line along x, seen on the screen), heading within <c>angle</c> of +y, spreading outwards.</summary>
    Cone,

    /// <summary>In a box of size <c>scale</c>, heading along +y.</summary>
    Box,

    /// <summary>On a disc (or, with <c>arc</c>, a sector) of <c>radius</c> in the x-y plane, heading outwards.</summary>
    Circle,

    /// <summary>On a line along x of length 2 × <c>radius</c>, heading along +y.</summary>
    Edge,
}
