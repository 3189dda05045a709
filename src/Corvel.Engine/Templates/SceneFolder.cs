/*
 * Turns a folder into a lookup from a scene name or file path to a scene, reading the file again
 * on each call.
 */
namespace Corvel.Engine.Templates;

/// <summary>Scene files of a folder ("NAME.scene.json") as a scene source for the scene manager.</summary>
public static class SceneFolder
{
    public const string Extension = ".scene.json";

    public static Func<string, SceneManagement.SceneAsset?> Source(string folder) => nameOrPath =>
    {
        var file = nameOrPath.EndsWith(Extension, StringComparison.OrdinalIgnoreCase)
            ? nameOrPath
            : Path.Combine(folder, nameOrPath + Extension);
        if (!Path.IsPathRooted(file))
        {
            file = Path.Combine(folder, file);
        }

        if (!File.Exists(file))
        {
            return null;
        }

        // Cut by length because the extension holds two dots: "Level1.scene.json" gives "Level1".
        var sceneName = Path.GetFileName(file)[..^Extension.Length];
        return TemplateReader.ReadScene(File.ReadAllText(file), file, sceneName);
    };
}
