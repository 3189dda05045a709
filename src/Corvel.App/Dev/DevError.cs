using System.Text.RegularExpressions;
using Corvel.Content.Build;

namespace Corvel.App.Dev;

/// <summary>What the error panel shows: the file at fault (below the source when it lies there), its line when known, and the message.</summary>
public sealed partial record DevError(string File, int? Line, string Message)
{
    public static DevError From(ContentBuildException e, string source)
    {
        var file = e.File;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source)) + Path.DirectorySeparatorChar;
        if (Path.IsPathFullyQualified(file) && file.StartsWith(root, StringComparison.Ordinal))
        {
            file = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
        }

        // Lua says "GameMain.lua:3: …", JSON errors "line 3, column 7: …".
        var match = LuaLine().Match(e.Problem) is { Success: true } lua ? lua : JsonLine().Match(e.Problem);
        return new DevError(file, match.Success ? int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : null, e.Problem);
    }

    [GeneratedRegex(@"\.lua:(\d+):")]
    private static partial Regex LuaLine();

    [GeneratedRegex(@"\bline (\d+)")]
    private static partial Regex JsonLine();
}
