/*
 * Draws fixed bitmap glyphs by enlarging each stored pixel into a square block. Factor turns the
 * requested pixel size into a whole multiplier, and the metrics, advance and bitmap all use it, so
 * they stay in proportion. The decoded table is shared and only read, and Rasterize allocates a
 * new coverage buffer for each glyph that has pixels.
 */
namespace Corvel.Engine;

/// <summary>
/// A 5×7 pixel face for printable ASCII, scaled by whole pixels: the last resort when the system
/// has no TrueType font, so text still shows.
/// </summary>
internal sealed class BuiltInFace : IGlyphFace
{
    /// <summary>
    /// Subtracted from a codepoint to find its glyph: 'A' is 65, so its rows start at (65 - 32) * 7
    /// = 231.
    /// </summary>
    private const int First = 32;

    // Seven rows of five bits per glyph (bit 4 is the leftmost pixel), characters 32..126.
    private const string Rows =
        "00000000000000" + "04040404040004" + "0A0A0A00000000" + "0A0A1F0A1F0A0A" + "040F140E051E04" + "18190204081303" +
        "0C12140815120D" + "0C040800000000" + "02040808080402" + "08040202020408" + "0004150E150400" + "0004041F040400" +
        "000000000C0408" + "0000001F000000" + "00000000000C0C" + "00010204081000" + "0E11131519110E" + "040C040404040E" +
        "0E11010204081F" + "1F02040201110E" + "02060A121F0202" + "1F101E0101110E" + "0608101E11110E" + "1F010204080808" +
        "0E11110E11110E" + "0E11110F01020C" + "000C0C000C0C00" + "000C0C000C0408" + "02040810080402" + "00001F001F0000" +
        "08040201020408" + "0E110102040004" + "0E11010D15150E" + "0E1111111F1111" + "1E11111E11111E" + "0E11101010110E" +
        "1C12111111121C" + "1F10101E10101F" + "1F10101E101010" + "0E11101711110F" + "1111111F111111" + "0E04040404040E" +
        "0702020202120C" + "11121418141211" + "1010101010101F" + "111B1515111111" + "11111915131111" + "0E11111111110E" +
        "1E11111E101010" + "0E11111115120D" + "1E11111E141211" + "0F10100E01011E" + "1F040404040404" + "1111111111110E" +
        "11111111110A04" + "1111111515150A" + "11110A040A1111" + "1111110A040404" + "1F01020408101F" + "0E08080808080E" +
        "00100804020100" + "0E02020202020E" + "040A1100000000" + "0000000000001F" + "08040200000000" + "00000E010F110F" +
        "1010161911111E" + "00000E1010110E" + "01010D1311110F" + "00000E111F100E" + "0609081C080808" + "000F11110F010E" +
        "10101619111111" + "04000C0404040E" + "0200060202120C" + "10101214181412" + "0C04040404040E" + "00001A15151111" +
        "00001619111111" + "00000E1111110E" + "00001E111E1010" + "00000D130F0101" + "00001619101010" + "00000E100E011E" +
        "08081C08080906" + "0000111111130D" + "00001111110A04" + "0000111115150A" + "0000110A040A11" + "000011110F010E" +
        "00001F0204081F" + "02040408040402" + "04040404040404" + "08040402040408" + "00000815020000";

    /// <summary>
    /// Two hex digits make one byte and one byte is one row, so each glyph must keep exactly 14
    /// digits; a shorter or longer entry would shift all the glyphs after it.
    /// </summary>
    private static readonly byte[] Bits = Convert.FromHexString(Rows);

    public string Name => "built-in 5x7";

    public bool HasGlyph(int codepoint) => codepoint is >= First and <= 126;

    public FaceMetrics GetMetrics(int pixelSize)
    {
        var k = Factor(pixelSize);
        return new FaceMetrics(7 * k, 1 * k, 1 * k);
    }

    /// <summary>
    /// Five pixels of glyph plus one of spacing, scaled: 12 at size 16. The codepoint plays no
    /// part, so a space still moves the pen although it has no bitmap.
    /// </summary>
    public float GetAdvance(int codepoint, int pixelSize) => 6 * Factor(pixelSize);

    public GlyphBitmap Rasterize(int codepoint, int pixelSize)
    {
        // Also keeps the table index in range, since codepoints outside 32 to 126 have no rows.
        if (!HasGlyph(codepoint) || codepoint == ' ')
        {
            return GlyphBitmap.Empty;
        }

        var k = Factor(pixelSize);
        var w = 5 * k;
        var h = 7 * k;
        var coverage = new byte[w * h];
        var glyph = (codepoint - First) * 7;
        for (var y = 0; y < h; y++)
        {
            // Integer division repeats each source row k times: with k = 2, y = 0 and 1 both read
            // row 0, and y = 13 reads row 6.
            var row = Bits[glyph + y / k];
            for (var x = 0; x < w; x++)
            {
                // The mask moves from 0x10 at the left edge to 0x01 at the right. With k = 2, x
                // runs from 0 to 9 and the shift from 0 to 4.
                if ((row & (0x10 >> (x / k))) != 0)
                {
                    coverage[y * w + x] = 255;
                }
            }
        }

        return new GlyphBitmap(w, h, 0, 7 * k, coverage);
    }

    /// <summary>
    /// Size 8 gives 1 and 16 gives 2. Halves round to the even number, so 12 (1.5) and 20 (2.5)
    /// both give 2. The lower limit of 1 covers small, zero and negative sizes and keeps the
    /// divisions in Rasterize from dividing by zero.
    /// </summary>
    private static int Factor(int pixelSize) => Math.Max(1, (int)MathF.Round(pixelSize / 8f));
}
