using Corvel.Engine;

namespace Corvel.Content.Build;

/// <summary>
/// One module folder of the source ("lua/Start/") turned into its script package "luabytes/start": each
/// ".lua" file becomes the text asset "assets/luabytes/" + its path below "lua/" + ".bytes", stored as it
/// is. Every file is compiled (not run) first, so a syntax error fails the build with its file and line.
/// </summary>
public static class ScriptPackage
{
    public const string AssetPrefix = "assets/luabytes/";

    /// <summary>The package the shell starts from, and the module it requires.</summary>
    public const string StartPackage = "start";

    public const string StartScript = "Start/Lua/GameMain.lua";

    /// <summary>Builds the package of module folder <paramref name="module"/> (its name as written) from its files.</summary>
    public static BundleWriter Build(string module, IReadOnlyList<SourceFile> files)
    {
        var writer = new BundleWriter(ContentBuild.ScriptFolder + "/" + AssetNames.Normalize(module));
        using var lua = new KeraLua.Lua(openLibs: false);
        foreach (var file in files)
        {
            var relative = file.Below(ContentSource.LuaFolder);
            if (!relative.EndsWith(".lua", StringComparison.Ordinal))
            {
                throw new ContentBuildException(file.DisplayPath, "a script folder holds only .lua files");
            }

            if (lua.LoadBuffer(file.Bytes, "@" + relative) != KeraLua.LuaStatus.OK)
            {
                var message = lua.ToString(-1);
                lua.Pop(1);
                throw new ContentBuildException(file.DisplayPath, $"does not compile: {message}");
            }

            lua.Pop(1);
            writer.AddText(AssetPrefix + relative + ".bytes", file.Bytes);
        }

        return writer;
    }
}
