/*
 * Converts colours to and from text with one byte per channel, going through Color32. Parsing
 * takes a known name or '#' and hex digits; the formatters write upper-case digits without the
 * '#', so a caller must add it before the text can be parsed back.
 */
using System.Globalization;

namespace Corvel.Engine;

/// <summary>Colours as HTML-style hex text ("#RRGGBB" or "#RRGGBBAA") and a few names.</summary>
public static class ColorUtility
{
    private static readonly Dictionary<string, Color32> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color32(255, 0, 0, 255),
        ["green"] = new Color32(0, 255, 0, 255),
        ["blue"] = new Color32(0, 0, 255, 255),
        ["white"] = new Color32(255, 255, 255, 255),
        ["black"] = new Color32(0, 0, 0, 255),
        ["yellow"] = new Color32(255, 235, 4, 255),
        ["cyan"] = new Color32(0, 255, 255, 255),
        ["magenta"] = new Color32(255, 0, 255, 255),
        ["grey"] = new Color32(128, 128, 128, 255),
        ["gray"] = new Color32(128, 128, 128, 255),
        ["orange"] = new Color32(255, 128, 0, 255),
        ["purple"] = new Color32(160, 32, 240, 255),
        ["clear"] = new Color32(0, 0, 0, 0),
    };

    public static bool TryParseHtmlString(string? text, out Color color)
    {
        // Set first, so every path that returns false leaves the default colour.
        color = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        text = text.Trim();
        if (!text.StartsWith('#'))
        {
            if (Names.TryGetValue(text, out var named))
            {
                color = named;
                return true;
            }

            return false;
        }

        var hex = text[1..];
        if (hex.Length is 3 or 4)
        {
            // The short form doubles each digit: "f80" becomes "ff8800".
            hex = string.Concat(hex.Select(c => new string(c, 2)));
        }

        // At most eight digits get this far, which just fill the 32 bits of a uint.
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            // Without alpha digits the colour is opaque: FF8800 becomes FF8800FF, the same
            // RRGGBBAA layout as eight digits.
            v = (v << 8) | 0xFF;
        }

        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static string ToHtmlStringRGB(Color color)
    {
        Color32 c = color;
        return $"{c.r:X2}{c.g:X2}{c.b:X2}";
    }

    public static string ToHtmlStringRGBA(Color color)
    {
        // X2 pads to two digits, so a channel of 5 gives "05".
        Color32 c = color;
        return $"{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}";
    }
}
