namespace Corvel.Engine.EventSystems;

/// <summary>
/// The pointer and keyboard as a host sees them, sampled once per frame before the frame runs.
/// Positions are screen pixels with y UP from the bottom-left corner (the classic convention);
/// "Down"/"Up" mean the button changed since the previous frame.
/// </summary>
public interface IPointerInput
{
    bool mousePresent { get; }

    Vector2 mousePosition { get; }

    /// <summary>Wheel movement this frame; y positive when scrolled up (away from the user).</summary>
    Vector2 mouseScrollDelta { get; }

    /// <summary>Characters typed this frame, in order ('\b' for backspace, '\n' for return).</summary>
    string inputString { get; }

    /// <summary>Button 0 is the primary (left) button, 1 the secondary, 2 the middle.</summary>
    bool GetMouseButton(int button);

    bool GetMouseButtonDown(int button);

    bool GetMouseButtonUp(int button);

    bool GetKey(KeyCode key);

    bool GetKeyDown(KeyCode key);
}
