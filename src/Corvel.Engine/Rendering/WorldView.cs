namespace Corvel.Engine;

/// <summary>
/// How world space reaches the screen: one world unit is one screen pixel, x right, y up from the
/// bottom-left of the window, z ignored — an orthographic view that is also the space of the root
/// canvases (a root canvas is centred on the screen and scaled to it), so an object placed on an
/// interface element's position draws on that element.
/// </summary>
public static class WorldView
{
    /// <summary>A world position as a draw-list position (screen pixels, y down from the top-left).</summary>
    public static Vector2 ToScreen(Vector3 world) => new(world.x, Screen.height - world.y);

    /// <summary>A draw-list position as a world position on the z = 0 plane.</summary>
    public static Vector3 ToWorld(Vector2 screen) => new(screen.x, Screen.height - screen.y, 0f);
}
