using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The event table of the first attribution service: entries separated by a carriage return plus line
/// feed or by "|", each an event name, ":" and the event token (anything after a second ":" is
/// ignored). An entry without ":", with an empty name or token, with a control character, or
/// repeating a name already read is logged as a warning and skipped; the first entry of a name holds.
/// Empty entries (a final line break) are skipped quietly.
/// </summary>
public static class AttributionEventTable
{
    /// <summary>Reads <paramref name="text"/> into <paramref name="table"/>, logging every entry taken as the table reading does.</summary>
    public static void Read(string text, IDictionary<string, string> table)
    {
        var entries = text.Replace("\r\n", "|", StringComparison.Ordinal).Split('|');
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            if (entry.Trim().Length == 0)
            {
                continue;
            }

            var parts = entry.Split(':');
            var fault = parts.Length < 2 ? "it has no ':'"
                : parts[0].Length == 0 || parts[1].Length == 0 ? "its name or token is empty"
                : entry.Any(char.IsControl) ? "it holds a control character"
                : table.ContainsKey(parts[0]) ? "its name was given before"
                : null;
            if (fault is not null)
            {
                Debug.LogWarning("adjust event table: entry " + (i + 1) + " is skipped: " + fault);
                continue;
            }

            table[parts[0]] = parts[1];
            Debug.Log("adjust -------------- key = " + parts[0] + "  value = " + parts[1]);
        }
    }
}
