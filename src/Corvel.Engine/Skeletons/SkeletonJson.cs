/*
 * Pairs one JSON element with its path and file name, so that a failed check can say exactly where
 * it failed. Child, Items and At step down and lengthen the path; the typed reads use them and
 * throw a SkeletonFormatException for a value of the wrong kind. Has treats null like a missing
 * key, so optional reads then give their fallback and required ones fail. The elements belong to a
 * JsonDocument and can be read only until it is disposed.
 */
using System.Text.Json;
using Corvel.Engine.Templates;

namespace Corvel.Engine.Skeletons;

/// <summary>A JSON element of a skeleton file with its path, and the checked reads the reader needs.</summary>
internal readonly struct SkeletonJson
{
    private readonly string _source;

    public SkeletonJson(JsonElement element, string path, string source)
    {
        Element = element;
        Path = path;
        _source = source;
    }

    public JsonElement Element { get; }

    public string Path { get; }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw" inside an
    /// expression.
    /// </summary>
    public SkeletonFormatException Error(string problem) => new(_source, Path, problem);

    /// <summary>Another element of the same file.</summary>
    public SkeletonJson At(JsonElement element, string path) => new(element, path, _source);

    /// <summary>
    /// The key must exist, as GetProperty throws a KeyNotFoundException otherwise; ask Has first.
    /// </summary>
    public SkeletonJson Child(string key) => new(Element.GetProperty(key), $"{Path}.{key}", _source);

    public bool Has(string key) => Element.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// Tells a written null from a missing key, which Has cannot; attachment keys need the
    /// difference.
    /// </summary>
    public bool IsNull(string key) => Element.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Null;

    /// <summary>Refuses keys the format does not know, naming the nearest known one.</summary>
    public void OnlyKeys(params string[] known)
    {
        if (Element.ValueKind != JsonValueKind.Object)
        {
            throw Error("expected an object");
        }

        foreach (var property in Element.EnumerateObject())
        {
            if (Array.IndexOf(known, property.Name) < 0)
            {
                // Built directly, because the path must point at the unknown key and not at the
                // object around it.
                throw new SkeletonFormatException(_source, $"{Path}.{property.Name}", $"unknown key '{property.Name}'{NearNames.Hint(property.Name, known)}");
            }
        }
    }

    /// <summary>
    /// An empty array satisfies required, so callers that need entries check the count themselves.
    /// </summary>
    public List<SkeletonJson> Items(string key, bool required = false)
    {
        if (!Has(key))
        {
            return required ? throw Error($"'{key}' is required") : [];
        }

        var array = Child(key);
        if (array.Element.ValueKind != JsonValueKind.Array)
        {
            throw array.Error("expected an array");
        }

        var items = new List<SkeletonJson>();
        var i = 0;
        foreach (var item in array.Element.EnumerateArray())
        {
            items.Add(new SkeletonJson(item, $"{array.Path}[{i++}]", _source));
        }

        return items;
    }

    /// <summary>
    /// An empty string is refused, so a name read here has at least one character.
    /// </summary>
    public string String(string key)
    {
        if (!Has(key))
        {
            throw Error($"'{key}' is required");
        }

        var value = Child(key);
        return value.Element.ValueKind == JsonValueKind.String && value.Element.GetString() is { Length: > 0 } s
            ? s
            : throw value.Error("expected a non-empty string");
    }

    public string? OptionalString(string key) => Has(key) ? String(key) : null;

    public float Float(string key, float fallback)
    {
        if (!Has(key))
        {
            return fallback;
        }

        return Child(key).AsFloat();
    }

    /// <summary>
    /// The bound of 1e9 either way also keeps the narrowing to float finite.
    /// </summary>
    public float AsFloat()
    {
        if (Element.ValueKind != JsonValueKind.Number || !Element.TryGetDouble(out var d) || !double.IsFinite(d) || System.Math.Abs(d) > 1e9)
        {
            throw Error("expected a number");
        }

        return (float)d;
    }

    /// <summary>
    /// TryGetInt32 fails for 1.5 and for numbers beyond 32 bits, and both end in the error.
    /// </summary>
    public int Int(string key, int fallback)
    {
        if (!Has(key))
        {
            return fallback;
        }

        var value = Child(key);
        return value.Element.ValueKind == JsonValueKind.Number && value.Element.TryGetInt32(out var i) ? i : throw value.Error("expected a whole number");
    }

    public bool Bool(string key, bool fallback)
    {
        if (!Has(key))
        {
            return fallback;
        }

        var value = Child(key);
        return value.Element.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw value.Error("expected true or false"),
        };
    }

    public Color Color(string key, Color fallback)
    {
        if (!Has(key))
        {
            return fallback;
        }

        var value = Child(key);
        // The '#' is demanded before parsing, so a colour name such as "red" is refused whatever
        // the parser accepts.
        return value.Element.ValueKind == JsonValueKind.String && value.Element.GetString() is { } text && text.StartsWith('#')
            && ColorUtility.TryParseHtmlString(text, out var color)
            ? color
            : throw value.Error("expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
    }

    /// <summary>An array of numbers, as many as <paramref name="count"/> when it is given.</summary>
    public float[] Floats(int count = -1)
    {
        if (Element.ValueKind != JsonValueKind.Array)
        {
            throw Error(count > 0 ? $"expected an array of {count} numbers" : "expected an array of numbers");
        }

        var values = new List<float>();
        var i = 0;
        foreach (var item in Element.EnumerateArray())
        {
            values.Add(new SkeletonJson(item, $"{Path}[{i++}]", _source).AsFloat());
        }

        // The count is compared after every item was read, so a bad number is reported before a
        // wrong length.
        return count >= 0 && values.Count != count ? throw Error($"expected {count} numbers, found {values.Count}") : values.ToArray();
    }
}
