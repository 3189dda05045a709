/*
 * Sends real key and mouse events through a fake desktop to a window and checks what an input
 * field makes of them, then compares the reported screen density with the monitor's. Input comes
 * in through the window system, so a key takes effect only once frames have run. The helpers
 * therefore send one event and then run frames until a condition shows its effect. Modifiers have
 * to be held and let go around the keys they change.
 */
using Corvel.Engine.UI;
using static Corvel.Engine.Raylib.Tests.UiBuilder;

namespace Corvel.Engine.Raylib.Tests;

/// <summary>Editing an input field with real key events sent to the X server, and the display's density.</summary>
[Collection("Engine")]
public sealed class TextEntryWindowTests
{
    [WindowFact]
    public void Real_keys_move_the_caret_select_and_copy_and_paste_through_the_desktop_clipboard()
    {
        using var window = new WindowTestHost(300, 100);
        EventSystem();
        var canvas = Canvas();
        var box = Image(canvas, "Field", 20, 20, 260, 40, Color.white).gameObject;
        var label = Box(box, "Text", 0, 0, 260, 40).AddComponent<Text>();
        label.color = Color.black;
        var field = box.AddComponent<InputField>();
        field.textComponent = label;
        var submitted = new List<string>();
        field.onSubmit.AddListener(submitted.Add);
        using var desktop = new FakeDesktopInput();

        desktop.Click(window, 100, 40);
        Assert.True(field.isFocused);
        foreach (var key in "hello")
        {
            Press(window, desktop, key.ToString(), () => field.text.EndsWith(key));
        }

        // Shift held over two left arrows selects "lo"; a typed letter replaces it.
        Hold(window, desktop, "Shift_L", KeyCode.LeftShift);
        // The caret stands at 5 after "hello", so two steps left bring the moving end to 3 while
        // the other end stays at 5.
        Press(window, desktop, "Left", () => field.selectionFocusPosition == 4);
        Press(window, desktop, "Left", () => field.selectionFocusPosition == 3);
        Let(window, desktop, "Shift_L", KeyCode.LeftShift);
        Assert.Equal("lo", field.selectedText);
        Press(window, desktop, "p", () => field.text == "help");

        // Control-A and control-C put the text on the desktop's clipboard; control-V takes it back.
        GUIUtility.systemCopyBuffer = "";
        Hold(window, desktop, "Control_L", KeyCode.LeftControl);
        Press(window, desktop, "a", () => field.selectedText == "help");
        // The buffer was emptied beforehand, so "help" can only appear in it through this copy.
        Press(window, desktop, "c", () => GUIUtility.systemCopyBuffer == "help");
        Let(window, desktop, "Control_L", KeyCode.LeftControl);
        // End drops the selection and leaves the caret at 4; with "help" still selected, the paste
        // would replace it instead of giving "helphelp".
        Press(window, desktop, "End", () => field.caretPosition == 4 && field.selectedText == "");
        Hold(window, desktop, "Control_L", KeyCode.LeftControl);
        Press(window, desktop, "v", () => field.text == "helphelp");
        Let(window, desktop, "Control_L", KeyCode.LeftControl);

        Press(window, desktop, "Home", () => field.caretPosition == 0);
        // With the caret at 0, Delete takes the character after it, the "h".
        Press(window, desktop, "Delete", () => field.text == "elphelp");
        Press(window, desktop, "Return", () => !field.isFocused);
        Assert.Equal(["elphelp"], submitted);
    }

    [WindowFact]
    public void The_screen_density_is_the_monitors()
    {
        using var window = new WindowTestHost(200, 100);
        using var desktop = new FakeDesktopInput();
        window.Host.RunFrame();

        Assert.Equal(desktop.MonitorDpi(), Screen.dpi, 0.5f);
    }

    /// <summary>One key, then frames until its effect shows (one key per frame keeps their order).</summary>
    private static void Press(WindowTestHost window, FakeDesktopInput desktop, string key, Func<bool> done)
    {
        desktop.Key(key);
        window.RunUntil(done);
    }

    /// <summary>
    /// Runs frames until the engine itself reports the key as down, so that the next key sent is
    /// read with the modifier.
    /// </summary>
    private static void Hold(WindowTestHost window, FakeDesktopInput desktop, string key, KeyCode code)
    {
        desktop.Hold(key);
        window.RunUntil(() => Input.GetKey(code));
    }

    /// <summary>
    /// Waits for the key to read as up; a plain key sent too early could still be taken together
    /// with the modifier.
    /// </summary>
    private static void Let(WindowTestHost window, FakeDesktopInput desktop, string key, KeyCode code)
    {
        desktop.Release(key);
        window.RunUntil(() => !Input.GetKey(code));
    }
}
