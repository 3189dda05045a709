namespace Corvel.Engine.Skeletons;

/// <summary>
/// Where a skeleton's space lands on the screen: the 2D part of its component's transform (world pixels,
/// y up) and the screen height that flips it to draw-list pixels (y down).
/// </summary>
internal readonly struct Placement
{
    private readonly float _a, _b, _c, _d, _x, _y, _height;

    public Placement(in Matrix4x4 localToWorld, float screenHeight)
        : this(localToWorld.m00, localToWorld.m01, localToWorld.m10, localToWorld.m11, localToWorld.m03, localToWorld.m13, screenHeight)
    {
    }

    private Placement(float a, float b, float c, float d, float x, float y, float height)
    {
        (_a, _b, _c, _d, _x, _y, _height) = (a, b, c, d, x, y, height);
    }

    public Vector2 ToScreen(float x, float y) => new(_a * x + _b * y + _x, _height - (_c * x + _d * y + _y));

    /// <summary>This placement after the affine map (a, b, c, d, x, y): one map for both.</summary>
    public Placement After(float a, float b, float c, float d, float x, float y) =>
        new(_a * a + _b * c, _a * b + _b * d, _c * a + _d * c, _c * b + _d * d, _a * x + _b * y + _x, _c * x + _d * y + _y, _height);
}
