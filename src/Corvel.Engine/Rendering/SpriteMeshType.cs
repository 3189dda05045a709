namespace Corvel.Engine;

/// <summary>Kept for the classic creation signature; interface sprites are always drawn as rectangles.</summary>
public enum SpriteMeshType
{
    FullRect = 0,
    Tight = 1,
}
