namespace Corvel.Engine;

/// <summary>The pixel formats a texture can be created with; every texture is kept as RGBA32 on the CPU.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
}
