namespace Corvel.Engine.Templates;

/// <summary>
/// Paths of objects inside one file: names from the root joined by "/", the root itself is ".";
/// a name shared by several siblings takes its position among them, as in "Item[2]".
/// </summary>
internal static class TemplatePaths
{
    public const string Root = ".";

    public static string Child(string parent, string name, int sameNameIndex)
    {
        var part = sameNameIndex == 0 ? name : $"{name}[{sameNameIndex}]";
        return parent == Root ? part : parent + "/" + part;
    }

    public static string Normalize(string path)
    {
        var trimmed = path.Trim().Trim('/');
        return trimmed.Length == 0 || trimmed == Root ? Root : trimmed;
    }
}
