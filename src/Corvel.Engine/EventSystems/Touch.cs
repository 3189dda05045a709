namespace Corvel.Engine;

/// <summary>A finger on the screen; on desktop the primary mouse button stands for the first touch.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}
