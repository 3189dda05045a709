/*
 * Checks small interface components on the headless PointerScene: a label that takes its text from
 * a lookup, an object shown by stored language, the frame rate display, a list, an image
 * recolouring helper and a rectangle overlap test. Each test builds its own objects, triggers the
 * component by activation, frames or a direct call, and reads the public state back. The text
 * lookup is a static delegate shared by all labels, so Dispose clears it before the scene goes.
 */
using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel.Shell.Tests.UI;

/// <summary>The localised label, the language switch, the FPS overlay and the small interface helpers.</summary>
[Collection("Engine")]
public sealed class InterfaceHelperTests : IDisposable
{
    private static readonly Dictionary<string, Dictionary<string, string>> Texts = new()
    {
        ["en"] = new() { ["play"] = "Play", ["quit"] = "Quit" },
        ["pt"] = new() { ["play"] = "Jogar" },
    };

    private readonly PointerScene _scene = new();

    public void Dispose()
    {
        TxtCode.OnGetLocalizeText = null;
        _scene.Dispose();
    }

    [Fact]
    public void The_localised_label_follows_the_scripts_language_and_keeps_its_text_when_there_is_none()
    {
        var go = new GameObject("label", typeof(RectTransform));
        // The object stays inactive while it is put together, so the label is first enabled with
        // its key already set.
        go.SetActive(false);
        var label = go.AddComponent<Text>();
        label.text = "authored";
        var code = go.AddComponent<TxtCode>();
        code.key = "play";

        // Before the scripts set the lookup the label stays as authored.
        go.SetActive(true);
        Assert.Equal("authored", label.text);

        var language = "en";
        // The lambda captures the variable and not its value, so assigning "pt" further down
        // switches the language without a new delegate.
        TxtCode.OnGetLocalizeText = key => Texts[language].GetValueOrDefault(key);
        // Enabling the object again makes the label look its text up. Later changes of language or
        // key need an explicit Localize call.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal("Play", label.text);

        language = "pt";
        code.Localize();
        Assert.Equal("Jogar", label.text);

        // No Portuguese text for "quit", and an empty key: the label keeps what it shows.
        code.key = "quit";
        code.Localize();
        code.key = "";
        code.Localize();
        Assert.Equal("Jogar", label.text);
    }

    /// <summary>
    /// With nothing stored the object shows, just as it does for language 2; 1 and 3 hide it.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void An_object_for_portuguese_shows_only_while_the_stored_language_is_portuguese(int? stored, bool shown)
    {
        // For null nothing is written, which leaves the component to its own default.
        if (stored is { } id)
        {
            PlayerPrefs.SetInt("languageid", id);
        }

        var go = new GameObject("portuguese only");
        go.AddComponent<ShowByLanguage>();
        _scene.Frame();

        Assert.Equal(shown, go.activeSelf);
    }

    [Theory]
    [InlineData(0.02, 50)]
    [InlineData(1.0 / 30, 30)]
    public void The_fps_overlay_shows_the_frame_rate_measured_over_its_interval(double frame, int rate)
    {
        // The image covers the whole screen, so the last check can tell whether the figure is
        // drawn above the interface.
        _scene.Image("backdrop", new Vector2(800, 600), new Vector2(400, 300));
        var fps = new GameObject("fps").AddComponent<FPS>();
        // Two seconds of virtual time hold about 100 frames of 0.02 s or 60 of 1/30 s, giving 50
        // and 30 frames per second.
        for (var t = 0.0; t < 2.0; t += frame)
        {
            _scene.Host.Host.Frame(frame);
        }

        Assert.Equal(rate, fps.f_Fps, 0.5f);
        var label = fps.style!;
        Assert.Equal("FPS:" + rate, label.text);
        Assert.Equal(Color.green, label.color);
        Assert.Equal(40, label.fontSize);

        // Drawn above the interface at (100, 5) from the top-left, within its 125-pixel-wide box.
        var drawn = DrawnArea.Of(label);
        Assert.True(drawn is { xMin: >= 100, yMin: >= 5, xMax: <= 100 + 140, yMax: <= 5 + 45 }, "the figure is drawn at " + drawn);
        Assert.Equal(label, DrawList.Current.Batches[^1].Source);
    }

    /// <summary>
    /// Valid indexes are 0 and 1 here. Index 2 gives null on reading and changes nothing on
    /// removal, while -1 throws in both methods. Removing item 0 moves b down to its place.
    /// </summary>
    [Fact]
    public void The_list_gives_nothing_and_removes_nothing_past_its_end_and_refuses_a_negative_index()
    {
        var list = new GameObject("list").AddComponent<UIList>();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        list.Add(a);
        list.Add(b);

        Assert.Equal(2, list.GetLength());
        Assert.Same(b, list.GetItem(1));
        Assert.Null(list.GetItem(2));
        list.RemoveAt(2);
        Assert.Equal(2, list.GetLength());
        list.RemoveAt(0);
        Assert.Same(b, list.GetItem(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetItem(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(-1));
    }

    [Fact]
    public void Images_take_the_target_colour_and_back_to_white_and_a_missing_one_stops_the_change_there()
    {
        var images = Enumerable.Range(0, 3).Select(i => new GameObject("image " + i, typeof(RectTransform)).AddComponent<Image>()).ToArray();
        var change = new GameObject("change").AddComponent<ChangeImageColor>();
        change.images = images;
        change.target = Color.red;

        change.ChangeColor();
        Assert.All(images, image => Assert.Equal(Color.red, image.color));
        change.Reset();
        Assert.All(images, image => Assert.Equal(Color.white, image.color));

        // The images are recoloured in array order. The destroyed one in the middle throws, so
        // image 0 is already red while image 2 keeps the white from Reset.
        Engine.Object.DestroyImmediate(images[1]);
        Assert.Throws<InvalidOperationException>(change.ChangeColor);
        Assert.Equal(Color.red, images[0].color);
        Assert.Equal(Color.white, images[2].color);
    }

    /// <summary>
    /// The small square spans 375 to 425 across and the large one 250 to 550. With the large one
    /// second, its corners all lie outside the small one, so the answer is false although they
    /// overlap; the argument order matters. Equal rectangles count as overlapping, so corners on
    /// the edge are inside.
    /// </summary>
    [Fact]
    public void Overlap_is_tested_from_the_corners_of_the_second_rectangle_only()
    {
        var large = _scene.Image("large", new Vector2(300, 300), new Vector2(400, 300)).rectTransform;
        var same = _scene.Image("same", new Vector2(300, 300), new Vector2(400, 300)).rectTransform;
        var small = _scene.Image("small", new Vector2(50, 50), new Vector2(400, 300)).rectTransform;
        var utility = UIRectUtility.Instance;

        Assert.True(utility.JudgeOverlap(large, same));
        Assert.True(utility.JudgeOverlap(large, small));
        Assert.False(utility.JudgeOverlap(small, large));
        // The centre is (400, 300), so (375, 325) becomes (-25, 25), and the depth of 9 is dropped
        // to 0.
        Assert.Equal(new Vector3(-25, 25, 0), utility.ToLocalPointByPos(small, new Vector3(375, 325, 9)));
    }
}
