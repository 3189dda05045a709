using System.Text.Json;
using System.Text.Json.Nodes;
using Corvel.Engine.Templates;

namespace Corvel.Content.Build;

/// <summary>JSON source files read with comments and trailing commas allowed; a bad file is a build error naming it and the line.</summary>
public static class JsonFile
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonObject ReadObject(string path) => ParseObject(File.ReadAllText(path), path);

    public static JsonObject ParseObject(string text, string path) =>
        Parse(text, path) as JsonObject ?? throw new ContentBuildException(path, "expected a JSON object");

    /// <summary>Any JSON value; "null" gives null.</summary>
    public static JsonNode? Parse(string text, string path)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: Options);
        }
        catch (JsonException e)
        {
            throw new ContentBuildException(path, $"{JsonErrorPosition.Of(e)}: not valid JSON: {JsonErrorPosition.Reason(e)}");
        }
    }
}
