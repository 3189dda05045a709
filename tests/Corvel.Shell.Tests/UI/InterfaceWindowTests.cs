/*
 * Renders the frame rate display and a localised label in a real 540 × 400 window and judges them
 * by counting coloured pixels in a saved screenshot. The constructor opens the window on a
 * temporary folder; the test builds the interface, runs real frames until a rate is measured, then
 * takes the shot and counts within fixed boxes. Those boxes depend on the window size and the
 * anchors, so a change to either has to be carried over to the other.
 */
using Corvel.Engine;
using Corvel.Engine.Hosting;
using Corvel.Engine.Raylib;
using Corvel.Engine.UI;

namespace Corvel.Shell.Tests.UI;

/// <summary>The FPS overlay and a localised label in a real window, read from its pixels as a player sees them.</summary>
[Collection("Engine")]
public sealed class InterfaceWindowTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("corvel-interface-window-").FullName;
    private readonly RaylibHost _host;

    public InterfaceWindowTests()
    {
        _host = new RaylibHost(
            new HostOptions { Paths = TestHost.Below(_root), ScreenWidth = 540, ScreenHeight = 400 },
            new WindowOptions { Audio = false, VSync = false, Resizable = false });
    }

    public void Dispose()
    {
        // The lookup is static and would otherwise reach labels in later tests.
        TxtCode.OnGetLocalizeText = null;
        // The host works below this folder, so it is closed before the folder is deleted.
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [WindowFact]
    public void The_rate_shows_green_at_the_top_left_above_the_interface_and_the_label_in_the_players_language()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var backdrop = Rect(canvas.transform, "backdrop", Vector2.zero, Vector2.one).gameObject.AddComponent<Image>();
        backdrop.color = new Color(0.1f, 0.1f, 0.3f, 1f);
        // Anchors from 0.4 to 0.6 of a 400-pixel height give the band from 160 to 240, the same
        // rows that are searched for white below.
        var labelObject = Rect(canvas.transform, "title", new Vector2(0, 0.4f), new Vector2(1, 0.6f)).gameObject;
        // Kept inactive until the key and the lookup are set, so the label finds its text when it
        // is enabled.
        labelObject.SetActive(false);
        var label = labelObject.AddComponent<Text>();
        label.fontSize = 48;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = Color.white;
        label.text = "play";
        labelObject.AddComponent<TxtCode>().key = "play";
        TxtCode.OnGetLocalizeText = key => key == "play" ? "Jogar agora" : null;
        labelObject.SetActive(true);
        var fps = new GameObject("fps").AddComponent<FPS>();

        // Real frames until the first measurement is in.
        var until = DateTime.UtcNow.AddSeconds(10);
        // The rate stays 0 until the first measurement. The clock limit ends the loop if none
        // comes, and the check on f_Fps then fails with its own message.
        while (fps.f_Fps == 0 && DateTime.UtcNow < until)
        {
            _host.RunFrame();
        }

        var shot = Shot("fps-and-label");
        Assert.Equal("Jogar agora", label.text);
        Assert.True(fps.f_Fps > 0, "no rate was measured");
        // The dark blue backdrop is far below the green and white limits, so it adds nothing to
        // either count.
        var green = Count(shot, 95, 0, 260, 55, c => c.g > 180 && c.r < 90 && c.b < 90);
        Assert.True(green > 60, $"the green figure covers {green} pixels of its corner");
        // The strip left of the figure must hold no green at all, which fixes the figure's left
        // edge and not just its presence.
        Assert.Equal(0, Count(shot, 0, 0, 95, 55, c => c.g > 180 && c.r < 90 && c.b < 90));
        var white = Count(shot, 0, 160, 540, 240, c => c.r > 200 && c.g > 200 && c.b > 200);
        Assert.True(white > 300, $"the label covers {white} pixels of its band");
    }

    private static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var rect = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rect.SetParent(parent, false);
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        // With a zero sizeDelta the rectangle fills exactly the area between its anchors.
        rect.sizeDelta = Vector2.zero;
        return rect;
    }

    private Texture2D Shot(string name)
    {
        _host.RunFrame();
        // Without the variable the picture goes into the temporary folder and disappears with it
        // on Dispose; set it to a folder to keep the picture.
        var file = Path.Combine(Environment.GetEnvironmentVariable("CORVEL_TEST_SHOTS") ?? _root, "interface-" + name + ".png");
        _host.SaveScreenshot(file);
        // The starting size does not matter, because LoadImage replaces it with that of the
        // picture.
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(file)));
        return image;
    }

    /// <summary>How many pixels of the kind lie in the box (window pixels, y down from the top).</summary>
    private static int Count(Texture2D shot, int left, int top, int right, int bottom, Func<Color32, bool> kind)
    {
        // The right and bottom limits are exclusive, so the box from 160 to 240 covers 80 rows.
        var count = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                count += kind(shot.At(x, y)) ? 1 : 0;
            }
        }

        return count;
    }
}
