using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvel;

/// <summary>
/// "FileInfos.txt" of the package folder: the files a first start copies into the save folder, in copy
/// order, one {"path", "pathName"} entry each. The content tool writes it, the shell reads it.
/// </summary>
public static class FirstStartCopyList
{
    public const string FileName = "FileInfos.txt";

    /// <summary>The splash background, the first of the markers.</summary>
    public const string StartBackground = "startBg.png";

    /// <summary>
    /// The files copied last, in this order: a save folder that lacks one of them had its copy
    /// interrupted, and the next start copies again.
    /// </summary>
    public static readonly IReadOnlyList<string> Markers = [StartBackground, AppConfig.FileName, VersionInfo.FileName];

    /// <summary>Reads the list; see <see cref="JsonFields.ListFromJson{T}"/> for the errors.</summary>
    public static List<PathAndName> Parse(string? text) => JsonFields.ListFromJson<PathAndName>(text);

    /// <summary>The file for <paramref name="paths"/> (relative, "/" separators), in the order given.</summary>
    public static byte[] ToBytes(IEnumerable<string> paths)
    {
        var list = new JsonArray(paths.Select(p => (JsonNode)new JsonObject
        {
            ["path"] = p.Contains('/') ? p[..p.LastIndexOf('/')] : "",
            ["pathName"] = p,
        }).ToArray());
        return JsonSerializer.SerializeToUtf8Bytes(list, new JsonSerializerOptions { WriteIndented = true });
    }
}
