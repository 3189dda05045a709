namespace Corvel.Engine;

/// <summary>How a canvas is placed. Every mode draws as a screen overlay here: there is no 3D camera.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}
