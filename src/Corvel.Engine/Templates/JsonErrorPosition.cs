using System.Text.Json;
using System.Text.RegularExpressions;

namespace Corvel.Engine.Templates;

/// <summary>
/// One way to say where a JSON file is broken: "line 3, column 7" (both counted from 1) followed by the
/// parser's reason without its own zero-based position, so a message never holds two positions that disagree.
/// </summary>
public static partial class JsonErrorPosition
{
    /// <summary>"line L, column C".</summary>
    public static string Of(JsonException e) => $"line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}";

    /// <summary>The parser's message with its "Path: … | LineNumber: … | BytePositionInLine: …" tail removed.</summary>
    public static string Reason(JsonException e) => PositionTail().Replace(e.Message, "").TrimEnd(' ', '.', '|') + ".";

    [GeneratedRegex(@"\s*(Path: \S*\s*\|\s*)?LineNumber: \d+\s*\|\s*BytePositionInLine: \d+\.?\s*$")]
    private static partial Regex PositionTail();
}
