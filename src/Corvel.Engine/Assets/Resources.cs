namespace Corvel.Engine;

/// <summary>
/// The app's built-in resources: the files of the folder "Resources" in the data folder, shipped with
/// the app, addressed by their path below it without the extension ("ui/logo" is "Resources/ui/logo.png").
/// Images load as textures or sprites, sounds (WAV, OGG, MP3) as audio clips, any other file as a text
/// asset, so "ui/logo" as a text asset is "ui/logo.txt" beside "ui/logo.png". Only plain relative paths are looked up: nothing outside the folder can be reached.
/// </summary>
public static class Resources
{
    public const string FolderName = "Resources";

    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] SoundExtensions = [".wav", ".ogg", ".mp3"];
    private static readonly RepeatLimitedLog Refusals = new();
    private static readonly object Gate = new();
    private static readonly Dictionary<(string File, Type Type), Object> Loaded = new();

    /// <summary>The folder the resources are read from.</summary>
    public static string folder => Path.Combine(Application.dataPath, FolderName).Replace('\\', '/');

    /// <summary>The first resource at <paramref name="path"/> of any kind; null when there is none.</summary>
    public static Object? Load(string path) => Load(path, typeof(Object));

    public static T? Load<T>(string path)
        where T : Object => Load(path, typeof(T)) as T;

    /// <summary>
    /// The resource at <paramref name="path"/> as <paramref name="systemTypeInstance"/> (a texture, sprite,
    /// audio clip, text asset or any object). Null when there is none of that type, when the path leaves
    /// the folder (a warning says so) or when the file cannot be decoded (an error says so). The same
    /// object is handed out again until it is destroyed or unloaded.
    /// </summary>
    public static Object? Load(string path, Type systemTypeInstance)
    {
        ArgumentNullException.ThrowIfNull(systemTypeInstance);
        if (!IsPlainRelative(path, out var reason))
        {
            if (Refusals.Admit(LogType.Warning, "Resources.Load refused"))
            {
                Debug.LogWarning("Resources.Load refused \"" + path + "\": " + reason);
            }

            return null;
        }

        var file = FindFile(path, systemTypeInstance);
        if (file is null)
        {
            return null;
        }

        lock (Gate)
        {
            if (Loaded.TryGetValue((file, systemTypeInstance), out var cached) && Object.IsAlive(cached))
            {
                return cached;
            }
        }

        var asset = Read(file, Path.GetFileName(path), systemTypeInstance);
        if (asset is not null)
        {
            lock (Gate)
            {
                Loaded[(file, systemTypeInstance)] = asset;
            }
        }

        return asset;
    }

    /// <summary>Forgets <paramref name="assetToUnload"/> and destroys it; the next load reads the file again.</summary>
    public static void UnloadAsset(Object? assetToUnload)
    {
        if (assetToUnload is null)
        {
            return;
        }

        lock (Gate)
        {
            foreach (var key in Loaded.Where(pair => ReferenceEquals(pair.Value, assetToUnload)).Select(pair => pair.Key).ToArray())
            {
                Loaded.Remove(key);
            }
        }

        Object.DestroyImmediate(assetToUnload);
    }

    /// <summary>
    /// True for a path of plain names separated by "/": not empty, not rooted, no "." or ".." segment,
    /// no backslash, colon or control character.
    /// </summary>
    internal static bool IsPlainRelative(string? path, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(path))
        {
            reason = "the path is empty";
        }
        else if (path.StartsWith('/') || Path.IsPathRooted(path))
        {
            reason = "the path is rooted";
        }
        else if (path.Any(c => c is '\\' or ':' || char.IsControl(c)))
        {
            reason = "the path holds a backslash, colon or control character";
        }
        else if (path.Split('/').Any(segment => segment.Length == 0 || segment.Trim().Trim('.').Length == 0))
        {
            reason = "the path holds an empty, \".\" or \"..\" segment";
        }

        return reason.Length == 0;
    }

    /// <summary>The file that answers <paramref name="path"/> for <paramref name="type"/>, checked to lie inside the folder.</summary>
    private static string? FindFile(string path, Type type)
    {
        var root = Path.GetFullPath(folder);
        var stem = Path.GetFullPath(Path.Combine(root, path));
        var directory = Path.GetDirectoryName(stem);
        if (directory is null || !(stem.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) || !Directory.Exists(directory))
        {
            return null;
        }

        var name = Path.GetFileName(stem);
        return Directory.EnumerateFiles(directory, name + ".*")
            .Where(file => Path.GetFileNameWithoutExtension(file) == name && Fits(Extension(file), type))
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
    }

    private static bool Fits(string extension, Type type)
    {
        if (type == typeof(Object))
        {
            return true;
        }

        if (type == typeof(Texture2D) || type == typeof(Texture) || type == typeof(Sprite))
        {
            return ImageExtensions.Contains(extension);
        }

        if (type == typeof(AudioClip))
        {
            return SoundExtensions.Contains(extension);
        }

        return type == typeof(TextAsset) && !ImageExtensions.Contains(extension) && !SoundExtensions.Contains(extension);
    }

    private static Object? Read(string file, string name, Type type)
    {
        var extension = Extension(file);
        try
        {
            var bytes = File.ReadAllBytes(file);
            if (ImageExtensions.Contains(extension))
            {
                var texture = new Texture2D(1, 1) { name = name };
                if (!texture.LoadImage(bytes))
                {
                    Debug.LogError("Resources.Load: \"" + file + "\" is not a readable image");
                    return null;
                }

                if (type != typeof(Sprite))
                {
                    return texture;
                }

                var sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
                sprite.name = name;
                return sprite;
            }

            if (SoundExtensions.Contains(extension))
            {
                if (!AudioClip.TryDecode(name, bytes, out var clip, out var error))
                {
                    Debug.LogError("Resources.Load: " + error);
                }

                return clip;
            }

            return new TextAsset(bytes.AsMemory()) { name = name };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Resources.Load: \"" + file + "\" cannot be read: " + e.Message);
            return null;
        }
    }

    private static string Extension(string file) => Path.GetExtension(file).ToLowerInvariant();
}
