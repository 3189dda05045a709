using Corvel.Engine.EventSystems;

namespace Corvel.Engine;

/// <summary>
/// The pointer and keyboard of this frame, read from the host's <see cref="Source"/>. The primary
/// mouse button stands for the first touch (<see cref="touchCount"/>, <see cref="GetTouch"/>).
/// </summary>
public static class Input
{
    private static Vector2 _previousTouchPosition;
    private static Vector2 _touchPosition;
    private static int _touchFrame = -1;

    /// <summary>The host's input; a source with nothing pressed until a host or test sets one.</summary>
    public static IPointerInput Source { get; set; } = NoInput.Instance;

    public static bool mousePresent => Source.mousePresent;

    public static Vector3 mousePosition => Source.mousePosition;

    public static Vector2 mouseScrollDelta => Source.mouseScrollDelta;

    public static string inputString => Source.inputString;

    public static bool anyKey => Source.GetMouseButton(0) || Source.GetMouseButton(1) || Source.inputString.Length > 0;

    public static bool touchSupported => false;

    public static bool multiTouchEnabled { get; set; }

    /// <summary>One while the primary button is held or was released this frame (the first touch), else zero.</summary>
    public static int touchCount => Source.GetMouseButton(0) || Source.GetMouseButtonUp(0) ? 1 : 0;

    public static bool GetMouseButton(int button) => Source.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => Source.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => Source.GetMouseButtonUp(button);

    public static bool GetKey(KeyCode key) => Source.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => Source.GetKeyDown(key);

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "There is no touch with that index.");
        }

        var s = Source;
        var position = s.mousePosition;
        if (Time.frameCount != _touchFrame)
        {
            // The movement is measured from the position read in the previous frame that asked.
            _previousTouchPosition = _touchFrame < 0 ? position : _touchPosition;
            _touchPosition = position;
            _touchFrame = Time.frameCount;
        }

        var phase = s.GetMouseButtonDown(0) ? TouchPhase.Began
            : s.GetMouseButtonUp(0) ? TouchPhase.Ended
            : position == _previousTouchPosition ? TouchPhase.Stationary : TouchPhase.Moved;
        var delta = phase == TouchPhase.Began ? Vector2.zero : position - _previousTouchPosition;
        return new Touch { fingerId = 0, position = position, deltaPosition = delta, phase = phase, tapCount = 1 };
    }

    private sealed class NoInput : IPointerInput
    {
        public static readonly NoInput Instance = new();

        public bool mousePresent => false;

        public Vector2 mousePosition => Vector2.zero;

        public Vector2 mouseScrollDelta => Vector2.zero;

        public string inputString => "";

        public bool GetMouseButton(int button) => false;

        public bool GetMouseButtonDown(int button) => false;

        public bool GetMouseButtonUp(int button) => false;

        public bool GetKey(KeyCode key) => false;

        public bool GetKeyDown(KeyCode key) => false;
    }
}
