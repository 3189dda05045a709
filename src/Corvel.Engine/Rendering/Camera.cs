namespace Corvel.Engine;

/// <summary>
/// The view a scene is seen through. There is one fixed orthographic view of the whole window (see
/// <see cref="WorldView"/>), so a camera only tells its image's size; components that post-process
/// the camera image (<see cref="ScreenEffects"/>) read their aspect ratio from it.
/// </summary>
public sealed class Camera : Behaviour
{
    public int pixelWidth => Screen.width;

    public int pixelHeight => Screen.height;

    /// <summary>Width divided by height of the camera's image.</summary>
    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;
}
