/*
 * Pins down how float colours and byte colours convert into each other, and how they compare,
 * blend and print. Conversions run through implicit casts, so a plain assignment between the two
 * types is often the call under test. Float results are compared through MathAssert or the
 * approximate == operator, byte results exactly.
 */
namespace Corvel.Engine.Tests;

public class ColorTests
{
    /// <summary>
    /// Components are clamped to 0..1, scaled by 255 and rounded: 0.5 gives 127.5 and becomes 128,
    /// while 1.7 stops at 255.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(0.2f, 51)]
    [InlineData(-0.3f, 0)]
    [InlineData(1.7f, 255)]
    [InlineData(0.501960814f, 128)]
    public void Color_to_Color32_clamps_and_rounds(float component, byte expected)
    {
        Color32 converted = new Color(component, component, component, component);

        Assert.Equal(new Color32(expected, expected, expected, expected), converted);
    }

    [Fact]
    public void Every_byte_survives_a_round_trip_through_Color()
    {
        for (int value = 0; value <= 255; value++)
        {
            // Green runs opposite to red and blue and never equals them, because 255 is odd, so
            // mixing it up with either would fail.
            var original = new Color32((byte)value, (byte)(255 - value), (byte)value, 255);
            Color asColor = original;
            Color32 back = asColor;
            Assert.Equal(original, back);
        }
    }

    [Fact]
    public void Color32_to_Color_divides_by_255()
    {
        Color converted = new Color32(255, 0, 51, 128);

        MathAssert.Near(1f, converted.r);
        MathAssert.Near(0f, converted.g);
        MathAssert.Near(0.2f, converted.b);
        MathAssert.Near(128f / 255f, converted.a);
    }

    [Fact]
    public void Colors_compare_approximately_and_convert_to_Vector4()
    {
        Vector4 asVector = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Color back = asVector;

        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), asVector);
        // Alpha differs by about 1e-6, which == must tolerate.
        Assert.True(back == new Color(0.1f, 0.2f, 0.3f, 0.400001f));
        Assert.True(Color.white != Color.gray);
        Assert.Equal(1f, new Color(0.1f, 0.2f, 0.3f).a);
    }

    [Fact]
    public void Named_colours_match_the_classic_values()
    {
        Assert.Equal(new Color(1, 1, 1, 1), Color.white);
        Assert.Equal(new Color(0, 0, 0, 1), Color.black);
        Assert.Equal(new Color(0, 0, 0, 0), Color.clear);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), Color.gray);
        Assert.Equal(new Color32(255, 235, 4, 255), (Color32)Color.yellow);
    }

    [Fact]
    public void Arithmetic_and_Lerp_work_per_component()
    {
        Color mixed = Color.Lerp(Color.black, Color.white, 0.25f);

        Assert.True(mixed == new Color(0.25f, 0.25f, 0.25f, 1f));
        // Scaling by a number also halves alpha; multiplying by gray below keeps it, since gray
        // has alpha 1.
        Assert.True(Color.red * 0.5f == new Color(0.5f, 0f, 0f, 0.5f));
        Assert.True(Color.red * Color.gray == new Color(0.5f, 0f, 0f, 1f));
        Assert.True(Color.Lerp(Color.red, Color.blue, 3f) == Color.blue);
        // 255 * 0.5 = 127.5 ends as 127, so the byte Lerp drops the fraction where the Color
        // conversion would round up.
        Assert.Equal(new Color32(50, 100, 127, 127), Color32.Lerp(new Color32(0, 0, 0, 0), new Color32(100, 200, 255, 255), 0.5f));
    }

    /// <summary>
    /// Hue is a fraction of the full circle: orange lies at 30 of 360 degrees, so 1/12. Grey has no
    /// hue and reports 0 with saturation 0, and value is the largest component.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 0.5f, 2f / 3f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(1f, 0.5f, 0f, 1f / 12f, 1f, 1f)]
    public void HSV_conversions_round_trip(float r, float g, float b, float h, float s, float v)
    {
        Color.RGBToHSV(new Color(r, g, b), out float hue, out float saturation, out float value);

        MathAssert.Near(h, hue);
        MathAssert.Near(s, saturation);
        MathAssert.Near(v, value);
        Assert.True(Color.HSVToRGB(hue, saturation, value) == new Color(r, g, b));
    }

    [Fact]
    public void ToString_shows_RGBA()
    {
        Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", new Color(1, 0.5f, 0).ToString());
        Assert.Equal("RGBA(255, 128, 0, 255)", new Color32(255, 128, 0, 255).ToString());
    }
}
