using System.Text.Json;
using System.Text.Json.Serialization;

namespace Corvel;

/// <summary>
/// Maps JSON objects onto public fields by name, the way the shell's records are read and written:
/// keys are the exact (case-sensitive) field names, unknown keys are skipped, missing keys leave the
/// field at its initial value. Bad text is a <see cref="FormatException"/> that names where it broke.
/// </summary>
public static class JsonFields
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    private static readonly JsonSerializerOptions WriteOptions = new(Options) { WriteIndented = true };

    /// <summary>Reads one object; empty text, "null" or malformed JSON throw <see cref="FormatException"/>.</summary>
    public static T FromJson<T>(string? text)
        where T : class
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new FormatException($"no JSON text to read a {typeof(T).Name} from");
        }

        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException exception)
        {
            // The serializer's message names the path and position but never the value itself.
            throw new FormatException($"not a valid {typeof(T).Name} JSON text: {exception.Message}", exception);
        }

        return value ?? throw new FormatException($"the JSON text holds no {typeof(T).Name}");
    }

    /// <summary>Writes <paramref name="value"/>'s public fields under their own names, indented, as UTF-8.</summary>
    public static byte[] ToJsonBytes<T>(T value)
        where T : class =>
        JsonSerializer.SerializeToUtf8Bytes(value, WriteOptions);

    /// <summary>Reads a JSON array of objects; null items are refused.</summary>
    public static List<T> ListFromJson<T>(string? text)
        where T : class
    {
        var list = FromJson<List<T?>>(text);
        for (var index = 0; index < list.Count; index++)
        {
            if (list[index] is null)
            {
                throw new FormatException($"item {index} of the {typeof(T).Name} list is null");
            }
        }

        return list!;
    }
}
