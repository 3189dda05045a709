using System.Text;

namespace Corvel;

/// <summary>
/// Writes the CSV dialect of versions.csv (see <see cref="CsvReader"/>): every record ends with a line
/// feed; a field that is empty or holds a comma or a double quote is quoted, with inner quotes doubled;
/// line breaks inside a field become commas and the field is quoted.
/// </summary>
public static class CsvWriter
{
    /// <summary>Writes every record.</summary>
    public static void Write(TextWriter writer, IEnumerable<IReadOnlyList<string>> records)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(records);
        foreach (var record in records)
        {
            for (var index = 0; index < record.Count; index++)
            {
                if (index > 0)
                {
                    writer.Write(',');
                }

                writer.Write(FormatField(record[index]));
            }

            writer.Write('\n');
        }
    }

    /// <summary>The records as one text.</summary>
    public static string ToText(IEnumerable<IReadOnlyList<string>> records)
    {
        var text = new StringWriter(new StringBuilder());
        Write(text, records);
        return text.ToString();
    }

    /// <summary>One field as written.</summary>
    public static string FormatField(string? field)
    {
        field ??= "";
        var hasLineBreak = field.Contains('\r') || field.Contains('\n');
        if (hasLineBreak)
        {
            field = field.Replace("\r\n", ",", StringComparison.Ordinal)
                .Replace("\r", ",", StringComparison.Ordinal)
                .Replace("\n", ",", StringComparison.Ordinal);
        }

        if (!hasLineBreak && field.Length > 0 && !field.Contains(',') && !field.Contains('"'))
        {
            return field;
        }

        return "\"" + field.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }
}
