/*
 * Walks the text once, left to right, and writes one StyledChar for each codepoint it keeps, plus
 * a list of the links it meets. At a '<', TryTag splits out a name and value, then Parse checks
 * them against the tags now open; if either refuses, the '<' is output as an ordinary character
 * and scanning goes on right after it. Open tags are tracked in locals of Parse, separately for
 * each kind, so "<b><i>x</b></i>" works although the tags cross. The caller owns both lists, which
 * are cleared and refilled, and StyledChar.Link indexes the second. StripTags runs the same pass,
 * so both agree on what counts as a tag.
 */
using System.Globalization;
using System.Text;

namespace Corvel.Engine;

/// <summary>
/// Turns text with rich-text tags into styled characters. Tags: &lt;color=#rrggbb[aa]&gt; or a colour
/// name, &lt;size=n&gt;, &lt;b&gt;, &lt;i&gt;, &lt;link="id"&gt; (quotes optional), each closed by its
/// &lt;/...&gt; tag. Anything that is not a well-formed known tag is shown as it is written.
/// </summary>
internal static class RichTextParser
{
    private static readonly Dictionary<string, Color32> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255, 255), ["black"] = new(0, 0, 0, 255), ["blue"] = new(0, 0, 255, 255),
        ["brown"] = new(165, 42, 42, 255), ["cyan"] = new(0, 255, 255, 255), ["darkblue"] = new(0, 0, 160, 255),
        ["fuchsia"] = new(255, 0, 255, 255), ["green"] = new(0, 128, 0, 255), ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255), ["lightblue"] = new(173, 216, 230, 255), ["lime"] = new(0, 255, 0, 255),
        ["magenta"] = new(255, 0, 255, 255), ["maroon"] = new(128, 0, 0, 255), ["navy"] = new(0, 0, 128, 255),
        ["olive"] = new(128, 128, 0, 255), ["orange"] = new(255, 165, 0, 255), ["purple"] = new(128, 0, 128, 255),
        ["red"] = new(255, 0, 0, 255), ["silver"] = new(192, 192, 192, 255), ["teal"] = new(0, 128, 128, 255),
        ["white"] = new(255, 255, 255, 255), ["yellow"] = new(255, 255, 0, 255),
    };

    /// <summary>Fills <paramref name="output"/> and <paramref name="links"/>; <paramref name="baseColor"/> and <paramref name="baseSize"/> apply outside tags.</summary>
    public static void Parse(string text, bool richText, Color32 baseColor, int baseSize, FontStyle style, List<StyledChar> output, List<TextLink> links)
    {
        output.Clear();
        links.Clear();
        // Stacks let a closing tag bring back the enclosing colour or size; an empty stack means
        // the base value applies.
        var colors = new Stack<Color32>();
        var sizes = new Stack<int>();
        // Counters rather than flags: in "<b><b>x</b>y</b>" the y is still bold.
        var bold = 0;
        var italic = 0;
        var link = -1;
        var linkStart = 0;
        var baseBold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        var baseItalic = style is FontStyle.Italic or FontStyle.BoldAndItalic;
        for (var i = 0; i < text.Length; i++)
        {
            if (richText && text[i] == '<' && TryTag(text, i, out var end, out var tag, out var value))
            {
                var handled = true;
                // A case whose guard fails, such as "</b>" with no bold open or a colour that does
                // not parse, ends in default, and the tag stays visible.
                switch (tag)
                {
                    case "color" when value is not null && TryColor(value, out var c):
                        colors.Push(c);
                        break;
                    case "/color" when colors.Count > 0:
                        colors.Pop();
                        break;
                    case "size" when value is not null && TrySize(value, out var s):
                        sizes.Push(s);
                        break;
                    case "/size" when sizes.Count > 0:
                        sizes.Pop();
                        break;
                    case "b" when value is null:
                        bold++;
                        break;
                    case "/b" when bold > 0:
                        bold--;
                        break;
                    case "i" when value is null:
                        italic++;
                        break;
                    case "/i" when italic > 0:
                        italic--;
                        break;
                    // Links do not nest: an opening tag inside an open link is shown as text. The
                    // entry is added with empty text, which is filled in once the link's
                    // characters are known.
                    case "link" when value is not null && link < 0:
                        links.Add(new TextLink(value, ""));
                        link = links.Count - 1;
                        linkStart = output.Count;
                        break;
                    case "/link" when link >= 0:
                        links[link] = links[link] with { Text = VisibleText(output, linkStart) };
                        link = -1;
                        break;
                    default:
                        handled = false;
                        break;
                }

                if (handled)
                {
                    // end is the index of '>', and the loop's own i++ steps past it.
                    i = end;
                    continue;
                }
            }

            // Taken before i moves over a surrogate pair, so Source points at the pair's first
            // half.
            var source = i;
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            // Dropping '\r' makes "\r\n" a single line break.
            if (codepoint == '\r')
            {
                continue;
            }

            output.Add(new StyledChar
            {
                Codepoint = codepoint,
                Size = sizes.Count > 0 ? sizes.Peek() : baseSize,
                Color = colors.Count > 0 ? Multiply(colors.Peek(), baseColor.a) : baseColor,
                Bold = baseBold || bold > 0,
                Italic = baseItalic || italic > 0,
                Link = link,
                Source = source,
            });
        }

        if (link >= 0)
        {
            // An unclosed link runs to the end of the text.
            links[link] = links[link] with { Text = VisibleText(output, linkStart) };
        }
    }

    /// <summary>The text with every recognised tag removed.</summary>
    public static string StripTags(string text)
    {
        var chars = new List<StyledChar>();
        // Only codepoints are read back, so the colour, size and style passed here do not matter.
        Parse(text, true, default, 1, FontStyle.Normal, chars, new List<TextLink>());
        return VisibleText(chars, 0);
    }

    /// <summary>
    /// Rebuilds the text from start to the end of the list; a codepoint above U+FFFF becomes two
    /// chars, so the capacity is only a lower bound.
    /// </summary>
    private static string VisibleText(List<StyledChar> chars, int start)
    {
        var sb = new StringBuilder(chars.Count - start);
        for (var i = start; i < chars.Count; i++)
        {
            sb.Append(char.ConvertFromUtf32(chars[i].Codepoint));
        }

        return sb.ToString();
    }

    /// <summary>
    /// Checks form only, not whether the tag is known. value is null without '=' but empty for
    /// "&lt;b=&gt;", which is how Parse tells the two apart.
    /// </summary>
    private static bool TryTag(string text, int start, out int end, out string tag, out string? value)
    {
        tag = "";
        value = null;
        end = text.IndexOf('>', start + 1);
        if (end < 0 || end - start > 256)
        {
            return false;
        }

        var body = text.AsSpan(start + 1, end - start - 1).Trim();
        // In "a < b <b>" the first '<' reaches the '>' of the real tag; refusing it here lets the
        // later "<b>" be tried by itself.
        if (body.Length == 0 || body.Contains('<'))
        {
            return false;
        }

        // Only the first '=' splits, so a link id may itself contain '='.
        var eq = body.IndexOf('=');
        if (eq < 0)
        {
            tag = body.ToString().ToLowerInvariant();
            return true;
        }

        tag = body[..eq].Trim().ToString().ToLowerInvariant();
        var v = body[(eq + 1)..].Trim();
        // The length check keeps a lone quote from matching itself as both ends.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0])
        {
            v = v[1..^1];
        }

        value = v.ToString();
        return tag.Length > 0;
    }

    private static bool TryColor(string value, out Color32 color)
    {
        if (Names.TryGetValue(value, out color))
        {
            return true;
        }

        // The length includes '#': "#ff8000" gives 255, 128, 0 with alpha 255, while "#ff800080"
        // takes its alpha, 128, from the last byte.
        if (value.Length is 7 or 9 && value[0] == '#' &&
            uint.TryParse(value.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex))
        {
            color = value.Length == 7
                ? new Color32((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex, 255)
                : new Color32((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
            return true;
        }

        return false;
    }

    private static bool TrySize(string value, out int size)
    {
        // Overflowing numbers fail to parse, and 0 or 1001 is out of range; in each case the tag
        // is shown as written.
        var ok = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out size);
        return ok && size is > 0 and <= 1000;
    }

    /// <summary>
    /// Scales only the alpha, so tagged text fades with the base colour: 128 and 128 give 16384 /
    /// 255 = 64, rounded down.
    /// </summary>
    private static Color32 Multiply(Color32 c, byte alpha) => new(c.r, c.g, c.b, (byte)(c.a * alpha / 255));
}
