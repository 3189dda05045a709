namespace Corvel.Engine.EventSystems;

/// <summary>
/// Input driven by code (headless hosts, tests). Every change waits for the start of the next
/// frame, as a real device's events wait for the next poll; a press and a release queued for the
/// same frame both show in it.
/// </summary>
public sealed class SimulatedInput : IPointerInput
{
    private const int Buttons = 3;
    private readonly bool[] _held = new bool[Buttons];
    private readonly bool[] _down = new bool[Buttons];
    private readonly bool[] _up = new bool[Buttons];
    private readonly List<(int Button, bool Press)> _pendingButtons = new();
    private readonly HashSet<KeyCode> _heldKeys = new();
    private readonly HashSet<KeyCode> _keysDown = new();
    private readonly List<(KeyCode Key, bool Press)> _pendingKeys = new();
    private readonly System.Text.StringBuilder _pendingText = new();
    private Vector2 _pendingPosition;
    private Vector2 _pendingScroll;

    /// <summary>Creates the input for the current world; it advances with that world's frames.</summary>
    public SimulatedInput()
    {
        World.Current.FrameStarted += Advance;
    }

    public bool mousePresent => true;

    public Vector2 mousePosition { get; private set; }

    public Vector2 mouseScrollDelta { get; private set; }

    public string inputString { get; private set; } = "";

    /// <summary>Creates a simulated input and makes it the engine's <see cref="Input.Source"/>.</summary>
    public static SimulatedInput Install()
    {
        var input = new SimulatedInput();
        Input.Source = input;
        return input;
    }

    /// <summary>Moves the pointer (screen pixels, y up from the bottom-left).</summary>
    public void MoveTo(Vector2 position) => _pendingPosition = position;

    public void MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public void Press(int button = 0) => _pendingButtons.Add((CheckButton(button), true));

    public void Release(int button = 0) => _pendingButtons.Add((CheckButton(button), false));

    public void Scroll(Vector2 delta) => _pendingScroll += delta;

    /// <summary>Types characters ('\b' erases, '\n' is return).</summary>
    public void Type(string text) => _pendingText.Append(text);

    /// <summary>A key goes down next frame and comes back up the frame after.</summary>
    public void PressKey(KeyCode key)
    {
        _pendingKeys.Add((key, true));
        _pendingKeys.Add((key, false));
    }

    public void HoldKey(KeyCode key) => _pendingKeys.Add((key, true));

    public void ReleaseKey(KeyCode key) => _pendingKeys.Add((key, false));

    public bool GetMouseButton(int button) => (uint)button < Buttons && _held[button];

    public bool GetMouseButtonDown(int button) => (uint)button < Buttons && _down[button];

    public bool GetMouseButtonUp(int button) => (uint)button < Buttons && _up[button];

    public bool GetKey(KeyCode key) => _heldKeys.Contains(key) || _keysDown.Contains(key);

    public bool GetKeyDown(KeyCode key) => _keysDown.Contains(key);

    private void Advance()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        foreach (var (button, press) in _pendingButtons)
        {
            if (press && !_held[button])
            {
                _held[button] = true;
                _down[button] = true;
            }
            else if (!press && _held[button])
            {
                _held[button] = false;
                _up[button] = true;
            }
        }

        _pendingButtons.Clear();
        _keysDown.Clear();
        // A key pressed and released for one frame is down in this frame; its release waits a frame.
        var release = new List<(KeyCode, bool)>();
        foreach (var (key, press) in _pendingKeys)
        {
            if (press)
            {
                _keysDown.Add(key);
                _heldKeys.Add(key);
            }
            else if (_keysDown.Contains(key))
            {
                release.Add((key, false));
            }
            else
            {
                _heldKeys.Remove(key);
            }
        }

        _pendingKeys.Clear();
        _pendingKeys.AddRange(release);
        mousePosition = _pendingPosition;
        mouseScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.zero;
        inputString = _pendingText.ToString();
        _pendingText.Clear();
    }

    private static int CheckButton(int button) =>
        (uint)button < Buttons ? button : throw new ArgumentOutOfRangeException(nameof(button), "Buttons are 0, 1 and 2.");
}
