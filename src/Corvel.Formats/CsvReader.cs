namespace Corvel;

/// <summary>
/// Reads the CSV dialect of versions.csv: one record per line (LF or CR LF), reading stops at the
/// first empty line, a leading byte-order mark is skipped. A field that starts with a double quote
/// runs to the closing quote before a comma or the line end, "" inside it standing for one quote;
/// any other field runs to the next comma. Fields are not trimmed. A line ending in a comma has no
/// empty last field.
/// </summary>
public static class CsvReader
{
    /// <summary>The records of <paramref name="text"/>; a quoted field without its closing quote is a <see cref="FormatException"/>.</summary>
    public static List<List<string>> ReadRecords(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var records = new List<List<string>>();
        var position = text.StartsWith('\uFEFF') ? 1 : 0;
        var lineNumber = 0;
        while (position < text.Length)
        {
            lineNumber++;
            var end = text.IndexOf('\n', position);
            var lineEnd = end < 0 ? text.Length : end;
            var line = text.AsSpan(position, lineEnd - position);
            if (line.EndsWith("\r"))
            {
                line = line[..^1];
            }

            if (line.IsEmpty)
            {
                break;
            }

            records.Add(ReadFields(line, lineNumber));
            position = lineEnd + 1;
        }

        return records;
    }

    private static List<string> ReadFields(ReadOnlySpan<char> line, int lineNumber)
    {
        var fields = new List<string>();
        var index = 0;
        while (true)
        {
            if (index < line.Length && line[index] == '"')
            {
                fields.Add(ReadQuoted(line, ref index, lineNumber));
            }
            else
            {
                var comma = line[index..].IndexOf(',');
                var length = comma < 0 ? line.Length - index : comma;
                fields.Add(line.Slice(index, length).ToString());
                index += length;
            }

            // index now rests on a comma or the line end.
            if (index >= line.Length || ++index >= line.Length)
            {
                return fields;
            }
        }
    }

    private static string ReadQuoted(ReadOnlySpan<char> line, ref int index, int lineNumber)
    {
        var value = new System.Text.StringBuilder();
        for (var at = index + 1; at < line.Length; at++)
        {
            if (line[at] != '"')
            {
                value.Append(line[at]);
            }
            else if (at + 1 < line.Length && line[at + 1] == '"')
            {
                value.Append('"');
                at++;
            }
            else if (at + 1 == line.Length || line[at + 1] == ',')
            {
                index = at + 1;
                return value.ToString();
            }
            else
            {
                value.Append('"');
            }
        }

        throw new FormatException($"line {lineNumber}: a quoted field has no closing quote");
    }
}
