namespace Corvel.Engine.EventSystems;

/// <summary>
/// The pointer's state as events see it. Positions are screen pixels with y up from the
/// bottom-left; <see cref="delta"/> is the movement since the previous frame.
/// </summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public enum FramePressState
    {
        Pressed,
        Released,
        PressedAndReleased,
        NotChanged,
    }

    public int pointerId { get; set; } = -1;

    public Vector2 position { get; set; }

    public Vector2 delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 pressPosition { get; set; }

    public Vector2 scrollDelta { get; set; }

    public InputButton button { get; set; }

    /// <summary>The object that received the press (its down or click handler).</summary>
    public GameObject? pointerPress { get; set; }

    /// <summary>The object under the pointer when it was pressed, handler or not.</summary>
    public GameObject? rawPointerPress { get; set; }

    public GameObject? lastPress { get; set; }

    /// <summary>The object receiving drag events.</summary>
    public GameObject? pointerDrag { get; set; }

    /// <summary>The object the pointer is over (the topmost hit).</summary>
    public GameObject? pointerEnter { get; set; }

    /// <summary>Every object that received an enter and no exit yet, deepest first.</summary>
    public List<GameObject> hovered { get; } = new();

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    public bool eligibleForClick { get; set; }

    public int clickCount { get; set; }

    public float clickTime { get; set; }

    public bool dragging { get; set; }

    /// <summary>False: a drag starts at the first movement instead of after the threshold.</summary>
    public bool useDragThreshold { get; set; } = true;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} (press {pressPosition}, delta {delta}) over {pointerEnter?.name ?? "nothing"}, press {pointerPress?.name ?? "none"}, drag {pointerDrag?.name ?? "none"}{(dragging ? " dragging" : "")}";
}
