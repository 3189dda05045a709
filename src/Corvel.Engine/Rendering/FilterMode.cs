namespace Corvel.Engine;

/// <summary>How a texture is sampled when drawn at another size.</summary>
public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}
