/*
 * Checks how GradientEffect colours the vertices of an image: direction, keys, blending with the
 * graphic's colour, disabling, and loading from a template. GradientImage builds a 100x50 image
 * with the effect on a new canvas; a test then configures the effect and runs a frame. ColourAt
 * and Colours read the result from the static DrawList.Current, so they are valid only after that
 * frame. The corner constants hold only for the 800x600 screen set in the constructor and an image
 * centred on it.
 */
using Corvel.Engine.Templates;
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.UI;

/// <summary>
/// Keeps these tests from running alongside others in the collection, since the draw list and
/// screen size are shared static state.
/// </summary>
[Collection("Engine")]
public sealed class GradientEffectTests : IDisposable
{
    // A 100 × 50 image in the middle of an 800 × 600 screen covers x 350–450, y 275–325 (y down).
    private static readonly Vector2 TopLeft = new(350, 275), TopRight = new(450, 275), BottomLeft = new(350, 325), BottomRight = new(450, 325);
    private static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255);

    private readonly TestHost _t = new();

    public GradientEffectTests() => Screen.SetSize(800, 600);

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(GradientDirection.Vertical, "red red blue blue")]
    [InlineData(GradientDirection.Horizontal, "red blue red blue")]
    public void Two_colours_reach_the_corners_they_name(GradientDirection direction, string topLeftTopRightBottomLeftBottomRight)
    {
        var (image, effect) = GradientImage(Color.white);
        effect.direction = direction;
        effect.SetColors(Color.red, Color.blue);

        _t.Host.Frame(0.02);

        var names = new Dictionary<string, Color32> { ["red"] = Red, ["blue"] = Blue };
        // The words follow the parameter's name: top left, top right, bottom left, bottom right.
        // So "red red blue blue" puts the first colour on top, and "red blue red blue" puts it on
        // the left.
        var expected = topLeftTopRightBottomLeftBottomRight.Split(' ').Select(n => names[n]).ToArray();
        Assert.Equal(expected, new[] { TopLeft, TopRight, BottomLeft, BottomRight }.Select(p => ColourAt(image, p)).ToArray());
    }

    [Fact]
    public void A_middle_key_shows_exactly_at_its_line_and_a_fixed_gradient_gives_hard_bands()
    {
        var (image, effect) = GradientImage(Color.white);
        var gradient = new Gradient();
        gradient.SetKeys([new(Color.red, 0f), new(Color.green, 0.5f), new(Color.blue, 1f)], [new(1f, 0f), new(1f, 1f)]);
        effect.gradient = gradient;

        _t.Host.Frame(0.02);

        // Blending only between the corners would give a purple middle; the cut puts green on the line.
        Assert.Equal(Green, ColourAt(image, new Vector2(350, 300)));
        Assert.Equal(Green, ColourAt(image, new Vector2(450, 300)));
        Assert.Equal(Red, ColourAt(image, TopLeft));
        Assert.Equal(Blue, ColourAt(image, BottomRight));
        // Cutting the mesh for the middle key may add vertices but must not change the area it
        // covers.
        UiScene.AssertRect(new Rect(350, 275, 100, 50), UiScene.DrawnBounds(image));

        gradient.mode = GradientMode.Fixed;
        // The mode was changed on the gradient object itself, not through the effect, so Refresh
        // tells the effect to rebuild.
        effect.Refresh();
        _t.Host.Frame(0.02);

        // Each band is one solid colour, and the two bands differ.
        var upper = Assert.Single(Colours(image, v => v.position.y < 299.5f));
        // Both filters skip the cut at y 300, where the bands meet and vertices of either colour
        // may lie.
        var lower = Assert.Single(Colours(image, v => v.position.y > 300.5f));
        Assert.NotEqual(upper, lower);
    }

    [Theory]
    [InlineData(GradientBlend.Multiply, 128, 0, 0, 64)]
    [InlineData(GradientBlend.Override, 255, 0, 0, 64)]
    [InlineData(GradientBlend.Add, 255, 128, 128, 64)]
    public void The_gradient_blends_with_the_graphic_colour(GradientBlend blend, byte r, byte g, byte b, byte a)
    {
        // Each channel of the graphic is 0.5. Multiply gives red 0.5 * 1 = 128 and green 0; Add
        // gives red 1.5, capped at 255, and green 0.5 = 128. Alpha is multiplied in all three
        // modes, 0.5 * 0.5 = 64, even where Override replaces the colour.
        var (image, effect) = GradientImage(new Color(0.5f, 0.5f, 0.5f, 0.5f));
        effect.blend = blend;
        // Both ends are the same, so the corner that is read does not depend on the gradient's
        // direction.
        effect.SetColors(new Color(1f, 0f, 0f, 0.5f), new Color(1f, 0f, 0f, 0.5f));

        _t.Host.Frame(0.02);

        var colour = ColourAt(image, TopLeft);
        // One step of tolerance allows for rounding halves such as 127.5 to a byte.
        Assert.True(Math.Abs(colour.r - r) <= 1 && Math.Abs(colour.g - g) <= 1 && Math.Abs(colour.b - b) <= 1 && Math.Abs(colour.a - a) <= 1, $"{blend}: {colour}");
    }

    [Fact]
    public void Disabling_the_effect_gives_the_graphic_its_own_colour_back()
    {
        var (image, effect) = GradientImage(Color.white);
        effect.SetColors(Color.red, Color.blue);
        _t.Host.Frame(0.02);

        effect.enabled = false;
        _t.Host.Frame(0.02);

        Assert.Equal(new Color32(255, 255, 255, 255), ColourAt(image, BottomRight));
    }

    [Fact]
    public void A_template_sets_the_gradient_by_its_field_names()
    {
        // The size matches GradientImage, so the corner constants fit here too. Enum names appear
        // in lower case and in their declared form, colours as hex and by name. No alpha keys are
        // given, and the checks expect opaque colours.
        const string json = """
            {
              "format": "corvel-template", "version": 1,
              "root": {
                "name": "Bar",
                "transform": { "type": "RectTransform", "sizeDelta": [100, 50] },
                "components": [
                  { "type": "Image" },
                  { "type": "GradientEffect", "fields": { "direction": "horizontal", "blend": "Override",
                      "gradient": { "colorKeys": [ { "color": "#00FF00", "time": 0 }, { "color": "blue", "time": 1 } ] } } }
                ]
              }
            }
            """;
        var canvas = UiScene.Canvas();
        var bar = Object.Instantiate(TemplateReader.ReadTemplate(json, "bar.template.json"));
        // Passing false keeps the template's local placement, which leaves the bar centred on the
        // canvas.
        bar.transform.SetParent(canvas.transform, false);

        _t.Host.Frame(0.02);

        var image = bar.GetComponent<Image>()!;
        Assert.Equal(Green, ColourAt(image, BottomLeft));
        Assert.Equal(Blue, ColourAt(image, TopRight));
    }

    private static (Image Image, GradientEffect Effect) GradientImage(Color colour)
    {
        var canvas = UiScene.Canvas();
        var image = UiScene.Image(canvas.transform, "gradient", new Vector2(100, 50), null, colour);
        return (image, image.gameObject.AddComponent<GradientEffect>());
    }

    /// <summary>The one colour every vertex drawn at <paramref name="point"/> has.</summary>
    private static Color32 ColourAt(Graphic source, Vector2 point)
    {
        // Several vertices can share a point, for example where triangles meet; the set merges
        // equal colours. The check fails both on differing colours and when no vertex was drawn
        // there.
        var colours = Colours(source, v => Vector2.Distance(v.position, point) < 0.01f);
        Assert.True(colours.Count == 1, $"{colours.Count} different colours at {point}");
        return colours.Single();
    }

    /// <summary>
    /// Walks only the vertex ranges of batches whose source is this very graphic, so other graphics
    /// cannot mix in. The result is empty if the graphic was not drawn or no vertex passes the
    /// filter.
    /// </summary>
    private static HashSet<Color32> Colours(Graphic source, Func<UIVertex, bool> where)
    {
        var list = DrawList.Current;
        var colours = new HashSet<Color32>();
        foreach (var batch in list.Batches)
        {
            if (!ReferenceEquals(batch.Source, source))
            {
                continue;
            }

            for (var i = batch.VertexStart; i < batch.VertexStart + batch.VertexCount; i++)
            {
                if (where(list.Vertices[i]))
                {
                    colours.Add(list.Vertices[i].color);
                }
            }
        }

        return colours;
    }
}
