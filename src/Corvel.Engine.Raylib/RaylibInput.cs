using System.Text;
using Corvel.Engine.EventSystems;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Corvel.Engine.Raylib;

/// <summary>
/// The window's mouse and keyboard, sampled at the start of each engine frame from the events
/// Raylib polled at the end of the previous one. Positions turn from Raylib's y-down window
/// pixels into the engine's y-up screen pixels; typed text gains '\b' and '\n' for the editing keys.
/// </summary>
internal sealed class RaylibInput : IPointerInput
{
    private const int Buttons = 3;
    private readonly bool[] _held = new bool[Buttons];
    private readonly bool[] _down = new bool[Buttons];
    private readonly bool[] _up = new bool[Buttons];
    private readonly StringBuilder _typed = new();
    private readonly HashSet<KeyboardKey> _pressed = new();

    public bool mousePresent => true;

    public Vector2 mousePosition { get; private set; }

    public Vector2 mouseScrollDelta { get; private set; }

    public string inputString { get; private set; } = "";

    public bool GetMouseButton(int button) => (uint)button < Buttons && _held[button];

    public bool GetMouseButtonDown(int button) => (uint)button < Buttons && _down[button];

    public bool GetMouseButtonUp(int button) => (uint)button < Buttons && _up[button];

    /// <summary>Held now, or pressed since the last frame (a tap shorter than a frame still counts).</summary>
    public bool GetKey(KeyCode key) => KeyMap.ToRaylib(key) is var k and not KeyboardKey.Null && (IsKeyDown(k) || _pressed.Contains(k));

    public bool GetKeyDown(KeyCode key) => KeyMap.ToRaylib(key) is var k and not KeyboardKey.Null && _pressed.Contains(k);

    /// <summary>Reads this frame's state; called once per frame before the engine runs it.</summary>
    public void Sample()
    {
        for (var b = 0; b < Buttons; b++)
        {
            var button = (MouseButton)b;
            _held[b] = IsMouseButtonDown(button);
            _down[b] = IsMouseButtonPressed(button);
            _up[b] = IsMouseButtonReleased(button);
        }

        var mouse = GetMousePosition();
        mousePosition = new Vector2(mouse.X, Screen.height - mouse.Y);
        var wheel = GetMouseWheelMoveV();
        mouseScrollDelta = new Vector2(wheel.X, wheel.Y);
        // Raylib queues every press, also one released again before this poll; its key state alone would miss those.
        _pressed.Clear();
        for (var key = GetKeyPressed(); key != 0; key = GetKeyPressed())
        {
            _pressed.Add((KeyboardKey)key);
        }

        _typed.Clear();
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            _typed.Append(char.ConvertFromUtf32(c));
        }

        if (Pressed(KeyboardKey.Backspace))
        {
            _typed.Append('\b');
        }

        if (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter))
        {
            _typed.Append('\n');
        }

        inputString = _typed.ToString();
    }

    /// <summary>Pressed since the last frame or repeating while held, as typing expects.</summary>
    private bool Pressed(KeyboardKey key) => _pressed.Contains(key) || IsKeyPressedRepeat(key);
}
