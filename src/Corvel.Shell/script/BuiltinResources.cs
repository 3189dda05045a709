using System.Text.Json;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The app's built-in resources: the folder "Resources" of the data folder, shipped with the app.
/// A <see cref="LuaAsset"/> at resource path P is the file "Resources/" + P + ".asset", a JSON object
/// <c>{"encode": true|false, "data": "&lt;Base64 of the stored bytes&gt;"}</c> (docs/script-packages.md).
/// </summary>
public static class BuiltinResources
{
    public const string FolderName = Resources.FolderName;

    public const string LuaAssetExtension = ".asset";

    public static string Folder => Resources.folder;

    /// <summary>
    /// The script asset at <paramref name="resourcePath"/>, or null when there is none. A path that
    /// would leave the folder finds nothing; a damaged file is logged as an error and finds nothing.
    /// </summary>
    public static LuaAsset? LoadLuaAsset(string resourcePath)
    {
        if (!SafePath.TryCombine(Folder, resourcePath + LuaAssetExtension, out var file) || !File.Exists(file))
        {
            return null;
        }

        try
        {
            var stored = JsonSerializer.Deserialize<StoredLuaAsset>(File.ReadAllBytes(file))
                ?? throw new JsonException("the file holds no object");
            return new LuaAsset { name = resourcePath, encode = stored.encode, data = stored.data };
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError("LuaAsset " + resourcePath + " cannot be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>Writes a script asset as <see cref="LoadLuaAsset"/> reads it (for tools and tests).</summary>
    public static void SaveLuaAsset(string folder, string resourcePath, bool encode, byte[] data)
    {
        if (!SafePath.TryCombine(folder, resourcePath + LuaAssetExtension, out var file, out var reason))
        {
            throw new ArgumentException("resource path '" + resourcePath + "' is refused: " + reason, nameof(resourcePath));
        }

        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        AtomicFile.WriteAllBytes(file, JsonSerializer.SerializeToUtf8Bytes(new StoredLuaAsset(encode, data)));
    }

    private sealed record StoredLuaAsset(bool encode, byte[]? data);
}
