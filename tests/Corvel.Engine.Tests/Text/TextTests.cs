/*
 * Tests how text is wrapped, fitted, aligned, coloured and drawn, and how fonts are found and
 * loaded. The layout tests build a label inside a background image, run a frame of the host, and
 * then read the label's cached generator and the current draw list. A frame has to run before
 * those reads, because it lays the text out and fills the draw list. The background's drawn bounds
 * serve as the box that the glyphs are measured against. The font tests call Font and FontLocator
 * directly and read the messages the host collected.
 */
using Corvel.Engine.Tests.UI;
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.Text;

/// <summary>
/// The tests read and set static state (Screen, DrawList.Current, FontLocator.ConfiguredPath), so
/// the class shares the "Engine" collection, whose classes xUnit does not run in parallel with each
/// other.
/// </summary>
[Collection("Engine")]
public sealed class TextTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly Canvas _canvas;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own host, an 800 × 600
    /// screen and a new canvas.
    /// </summary>
    public TextTests()
    {
        Screen.SetSize(800, 600);
        _canvas = UiScene.Canvas();
    }

    public void Dispose() => _t.Dispose();

    public static TheoryData<HorizontalWrapMode, VerticalWrapMode, float, int, bool> Overflows => new()
    {
        // width, height (in lines of about 23 units at size 20) -> lines shown, wider than the box
        { HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 1000f, 1, false },
        { HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 120f, 5, false },
        { HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, 120f, 2, false },
        { HorizontalWrapMode.Overflow, VerticalWrapMode.Truncate, 120f, 1, true },
    };

    [Theory]
    [MemberData(nameof(Overflows))]
    public void Text_wraps_at_spaces_inside_its_width_and_truncates_or_overflows_its_height(HorizontalWrapMode horizontal, VerticalWrapMode vertical, float width, int lines, bool wider)
    {
        // The box is 50 high and a line takes about 23, so two lines fit (46) and a third (69)
        // does not. That is why truncating leaves 2 of the 5 wrapped lines.
        var label = Label("the quick brown fox jumps over the lazy dog again", new Vector2(width, 50));
        label.horizontalOverflow = horizontal;
        label.verticalOverflow = vertical;

        _t.Host.Frame(0.02);

        var generator = label.cachedTextGenerator;
        Assert.Equal(lines, generator.visibleLineCount);
        var drawn = UiScene.DrawnBounds(label)!.Value;
        // Half a unit of slack keeps rounding at the glyph edges from counting as overflow.
        Assert.Equal(wider, drawn.width > width + 0.5f);
        if (!wider)
        {
            Assert.InRange(drawn.xMax, 0f, UiScene.DrawnBounds(Background(label))!.Value.xMax + 0.5f);
        }
    }

    [Theory]
    [InlineData("你好世界你好世界你好世界")]
    [InlineData("Supercalifragilisticexpialidocious")]
    public void Lines_without_spaces_break_between_cjk_characters_or_inside_an_overlong_word(string text)
    {
        var label = Label(text, new Vector2(60, 300));

        _t.Host.Frame(0.02);

        Assert.True(label.cachedTextGenerator.visibleLineCount > 1);
        var box = UiScene.DrawnBounds(Background(label))!.Value;
        Assert.InRange(UiScene.DrawnBounds(label)!.Value.xMax, box.xMin, box.xMax + 0.5f);
        // One quad for each character shows that a break neither drops a character nor adds a
        // hyphen.
        Assert.Equal(text.Length, QuadCount(label));
    }

    [Theory]
    [InlineData(200f, 40f)]
    [InlineData(600f, 400f)]
    public void Best_fit_picks_the_largest_size_in_its_range_that_fits_the_box(float width, float height)
    {
        var label = Label("Win big tonight at the lucky wheel", new Vector2(width, height));
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 8;
        label.resizeTextMaxSize = 60;

        _t.Host.Frame(0.02);

        var used = label.cachedTextGenerator.fontSizeUsedForBestFit;
        Assert.InRange(used, 8, 60);
        // The chosen size must fit the height; the check below shows that the next size up would
        // not.
        Assert.InRange(label.cachedTextGenerator.textSize.y, 0f, height + 0.01f);
        // One size larger would not fit (unless the largest was taken).
        var probe = new TextGenerator();
        // The probe has to measure under the label's own conditions: same font, width, wrapping
        // and scale. Vertical overflow is allowed so that the height it reports is not cut to the
        // box.
        var settings = new TextGenerationSettings
        {
            font = Font.Default, fontSize = used + 1, lineSpacing = 1, richText = true, generationExtents = new Vector2(width, height), scaleFactor = 1,
            horizontalOverflow = HorizontalWrapMode.Wrap, verticalOverflow = VerticalWrapMode.Overflow,
        };
        // At 60 there is no larger size to try, so the probe is only asked below that limit.
        Assert.True(used == 60 || probe.GetPreferredHeight(label.text, settings) > height);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_the_text_block_inside_the_rectangle(TextAnchor anchor, float fx, float fy)
    {
        var label = Label("Hi", new Vector2(300, 200));
        label.alignment = anchor;

        _t.Host.Frame(0.02);

        // Drawn bounds have y growing downwards, so a share of 0 means the top or left edge and 1
        // the bottom or right.
        var box = UiScene.DrawnBounds(Background(label))!.Value;
        var text = UiScene.DrawnBounds(label)!.Value;
        // The glyphs' share of the free space on each side follows the anchor (within a line's metrics).
        Assert.InRange((text.xMin - box.xMin) / (box.width - text.width), fx - 0.05f, fx + 0.05f);
        // Centre minus half the height is the text's top edge. For a block 20 high in a box of
        // 200, 90 units above it out of 180 free give 0.5.
        Assert.InRange((text.center.y - box.yMin - text.height / 2) / (box.height - text.height), fy - 0.1f, fy + 0.1f);
    }

    [Fact]
    public void The_link_under_a_point_gives_its_id_and_visible_text_and_plain_text_gives_none()
    {
        // One id is quoted and one is bare, and the first link wraps a colour tag that must not
        // show up in its text.
        var label = Label("<link=\"shop\"><color=#ff0000>Shop now</color></link> and more\n<link=faq>FAQ</link>", new Vector2(400, 100));
        _t.Host.Frame(0.02);
        var box = UiScene.DrawnBounds(Background(label))!.Value;
        // The label has two lines, so half of the text height is one line.
        var lineHeight = label.cachedTextGenerator.textSize.y / 2;

        // Screen points for the lookup are y up from the bottom.
        Vector2 At(float x, float lineFromTop) => new(box.xMin + x, Screen.height - (box.yMin + lineHeight * (lineFromTop + 0.5f)));

        Assert.True(label.FindLink(At(5, 0), out var shop));
        Assert.Equal(new TextLink("shop", "Shop now"), shop);
        Assert.True(label.FindLink(At(5, 1), out var faq));
        Assert.Equal(new TextLink("faq", "FAQ"), faq);
        // Five units in from the right end of the text lies in the plain "and more", on the same
        // line as a link.
        Assert.False(label.FindLink(At(label.cachedTextGenerator.textSize.x - 5, 0), out _));
        // Three and a half lines down is below both lines of text, so no link can be there.
        Assert.False(label.FindLink(At(5, 3), out _));
        Assert.Equal(["shop", "faq"], label.GetLinks().Select(l => l.Id));
    }

    [Fact]
    public void Rich_text_colours_glyphs_and_unknown_tags_show_as_written()
    {
        var label = Label("<color=#00ff00>A</color><b>B</b><nope>", new Vector2(400, 100));
        // The label is white so that the tag's green is expected unchanged in the vertices.
        label.color = Color.white;

        _t.Host.Frame(0.02);

        // A and B give two quads and the unknown tag's six characters six more, 8 in all; known
        // tags give none.
        Assert.Equal(2 + "<nope>".Length, QuadCount(label));
        // The label is drawn after its background, so the last batch is the label's and its first
        // vertex belongs to the A.
        var first = DrawList.Current.Vertices[DrawList.Current.Batches[^1].VertexStart].color;
        Assert.Equal(new Color32(0, 255, 0, 255), first);

        label.supportRichText = false;
        _t.Host.Frame(0.02);
        // With rich text off, all 38 characters of the source are drawn, tags included.
        Assert.Equal("<color=#00ff00>A</color><b>B</b><nope>".Length, QuadCount(label));
    }

    [Fact]
    public void Glyphs_are_rasterized_at_the_on_screen_size_so_scaled_canvases_stay_crisp()
    {
        var label = Label("H", new Vector2(100, 60));
        label.fontSize = 20;
        _t.Host.Frame(0.02);
        // Taken before the scale changes, because the next frame lays out the same generator
        // again.
        var small = label.cachedTextGenerator.Quads[0].AtlasHeight;

        _canvas.gameObject.AddComponent<CanvasScaler>().scaleFactor = 2f;
        _t.Host.Frame(0.02);
        var large = label.cachedTextGenerator.Quads[0].AtlasHeight;

        Assert.InRange(large, small * 2 - 2, small * 2 + 2);
        // The drawn height matching the atlas height means about one atlas pixel for each screen
        // pixel, so the glyph is not stretched.
        Assert.Equal(UiScene.DrawnBounds(label)!.Value.height, large, 1.5f);
    }

    [Fact]
    public void Accented_latin_has_real_glyphs_and_characters_no_face_has_show_a_replacement()
    {
        var font = Font.Default;
        Assert.True(font.HasCharacter('é'));
        var label = Label("Café 你", new Vector2(400, 100));

        _t.Host.Frame(0.02);

        // Four letters and the CJK character (its own glyph where a CJK font exists, else '?').
        Assert.Equal(5, QuadCount(label));
        var atlasSize = font.texture.width;
        // Each quad's right edge must lie inside the atlas; the lower limit of 1 rejects a quad
        // with no area at the atlas origin.
        Assert.All(label.cachedTextGenerator.Quads, q => Assert.InRange(q.AtlasX + q.AtlasWidth, 1, atlasSize));
    }

    [Fact]
    public void Text_drawn_before_its_atlas_grows_in_the_same_frame_still_points_at_its_glyphs()
    {
        // Both labels share this font, so the large glyphs of the second make the atlas grow after
        // the first label has used it.
        var font = Font.LoadFromFile(FontLocator.FindPrimary()!)!;
        var first = Label("A", new Vector2(100, 60));
        first.font = font;
        var big = Label("BCDEFGHIJKLMNOPQRSTUVWXYZ", new Vector2(800, 600));
        big.font = font;
        big.fontSize = 160;
        // Read before the frame, as the growth check needs the width from before the large glyphs
        // were added.
        var atlasWidth = font.texture.width;

        _t.Host.Frame(0.02);

        Assert.True(font.texture.width > atlasWidth, "the atlas grew");
        var glyph = first.cachedTextGenerator.Quads[0];
        // Single also fails if the label has no batch or more than one.
        var batch = DrawList.Current.Batches.ToArray().Single(b => ReferenceEquals(b.Source, first));
        var drawnU = DrawList.Current.Vertices.Slice(batch.VertexStart, batch.VertexCount).ToArray().Min(v => v.uv.x);
        // Texture coordinates are fractions of the atlas width. Had the vertices kept the old
        // width, the u drawn here would be too large by the factor the atlas grew.
        Assert.Equal(glyph.AtlasX / (float)font.texture.width, drawnU, 4);
        // Two boxes and two labels, each drawn once although the frame was drawn twice.
        Assert.Equal(4, DrawList.Current.Batches.Length);
    }

    [Fact]
    public void A_missing_font_file_falls_back_to_the_built_in_face_and_says_so()
    {
        // With no path and a fallback that returns null, the built-in face is the only one left.
        var font = Font.Create(null, () => null);

        Assert.Equal(["built-in 5x7"], font.FaceNames);
        Assert.Contains(_t.Log, l => l.Type == LogType.Warning && l.Text.Contains("no TrueType font found"));
        Assert.True(font.HasCharacter('A'));
    }

    [Fact]
    public void The_system_font_is_found_through_fontconfig_and_a_configured_path_wins()
    {
        // This needs a TrueType font installed on the machine that runs the test.
        var system = FontLocator.FindPrimary();
        Assert.NotNull(system);
        Assert.Contains(".ttf", system, StringComparison.OrdinalIgnoreCase);

        var copy = Path.Combine(_t.Root, "custom.ttf");
        File.Copy(system!, copy);
        // The configured path is static, so the finally block clears it again even when an
        // assertion fails; otherwise later tests would search with it.
        FontLocator.ConfiguredPath = copy;
        try
        {
            Assert.Equal(copy, FontLocator.FindPrimary());
            var font = Font.Create(FontLocator.FindPrimary(), () => null);
            // The face is named after its file, without the extension.
            Assert.Equal("custom", font.FaceNames[0]);
            Assert.Contains(_t.Log, l => l.Text.StartsWith("Font: using '" + copy));

            // A configured file that does not exist gives a warning and the search goes on to the
            // system font.
            FontLocator.ConfiguredPath = Path.Combine(_t.Root, "missing.ttf");
            Assert.Equal(system, FontLocator.FindPrimary());
            Assert.Contains(_t.Log, l => l.Type == LogType.Warning && l.Text.Contains("missing.ttf"));
        }
        finally
        {
            FontLocator.ConfiguredPath = null;
        }
    }

    [Fact]
    public void Damaged_font_bytes_are_refused_with_a_clear_error()
    {
        // Bytes that are not a font give null and a logged error, not an exception.
        Assert.Null(Font.LoadFromBytes([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13], "junk"));
        Assert.Contains(_t.Errors, e => e.Contains("Font 'junk' cannot be used"));
    }

    /// <summary>
    /// Makes a size 20 label as the child of an image of the given size. The type is written
    /// Engine.UI.Text because inside this namespace the plain name Text means the namespace itself.
    /// </summary>
    private Engine.UI.Text Label(string text, Vector2 size)
    {
        var background = UiScene.Image(_canvas.transform, "box", size);
        var rt = UiScene.Rect(background.transform, "label", Vector2.zero, null, Vector2.zero, Vector2.one);
        var label = rt.gameObject.AddComponent<Engine.UI.Text>();
        label.fontSize = 20;
        label.text = text;
        return label;
    }

    /// <summary>
    /// Relies on the hierarchy that Label builds, where the image is the label's direct parent.
    /// </summary>
    private static Image Background(Engine.UI.Text label) => label.transform.parent!.GetComponent<Image>()!;

    /// <summary>
    /// Counts the quads of the last layout, so a change to the label shows only after another
    /// frame.
    /// </summary>
    private static int QuadCount(Engine.UI.Text label) => label.cachedTextGenerator.Quads.Count;
}
