using System.Text.RegularExpressions;
using Corvel.Content.Build;

namespace Corvel.App.Dev;

/// <summary>What the error panel shows: a title, the file at fault (below the source when it lies there), its line when known, and the message.</summary>
public sealed partial record DevError(string File, int? Line, string Message, string Title = DevError.DoesNotBuild)
{
    public const string DoesNotBuild = "The source does not build: the last good version keeps running";

    public const string ScriptFailed = "A script failed: fix it and save, and the scripts start again";

    /// <summary>
    /// A failure the script host logged ("Corvel.Lua iexception : MESSAGE\n STACK"), or null for another
    /// line. Lua names the script by its path below lua/ ("Start/Lua/GameMain.lua:12: …").
    /// </summary>
    public static DevError? FromScriptFailure(string logLine)
    {
        var prefix = XLuaManager.LuaBindingName + " iexception : ";
        if (!logLine.StartsWith(prefix, StringComparison.Ordinal))
        {
            return null;
        }

        var message = logLine[prefix.Length..].Split('\n')[0].Trim();
        var where = ScriptPosition().Match(message);
        return where.Success
            ? new DevError("lua/" + where.Groups[1].Value, int.Parse(where.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), message, ScriptFailed)
            : new DevError("lua/", null, message, ScriptFailed);
    }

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

    [GeneratedRegex(@"([\w./-]+\.lua):(\d+):")]
    private static partial Regex ScriptPosition();

    [GeneratedRegex(@"\bline (\d+)")]
    private static partial Regex JsonLine();
}
