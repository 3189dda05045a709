using System.Diagnostics.CodeAnalysis;
using System.Text;
using Corvel.Engine.SceneManagement;
using Corvel.Engine.Skeletons;
using Corvel.Engine.Templates;
using Corvel.Engine.U2D;
using Corvel.Engine.Video;

namespace Corvel.Engine;

/// <summary>
/// A loaded asset bundle (format in docs/bundles.md). Assets are found by their full name, their
/// file name or their file name without the last extension, all without regard to case; each asset is
/// built once and the same object is handed out until the bundle is unloaded. Scenes of a loaded bundle
/// can be loaded by name through the scene manager. A bundle may be loaded only once at a time.
/// </summary>
public sealed class AssetBundle : Object
{
    private static readonly List<AssetBundle> Loaded = new();

    private readonly Dictionary<BundleEntry, Object> _objects = new();
    private HashSet<string>? _atlasPages;
    private readonly Dictionary<string, List<BundleEntry>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<BundleEntry>> _byFileName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<BundleEntry>> _byStem = new(StringComparer.Ordinal);
    private readonly Func<string, SceneAsset?> _sceneSource;
    private BundleData? _data;

    private AssetBundle(BundleData data, bool registered = true)
    {
        _data = data;
        name = data.Name;
        foreach (var entry in data.Entries)
        {
            Index(_byName, entry.Name, entry);
            Index(_byFileName, entry.FileName, entry);
            Index(_byStem, entry.Stem, entry);
        }

        _sceneSource = FindScene;
        if (registered && data.Entries.Any(e => e.Kind == BundleAssetKind.Scene))
        {
            SceneManager.AddSceneSource(_sceneSource);
        }
    }

    /// <summary>True when the bundle holds scenes only (such a bundle lists no asset names).</summary>
    public bool isStreamedSceneAssetBundle => Data.Entries.Count > 0 && Data.Entries.All(e => e.Kind == BundleAssetKind.Scene);

    private BundleData Data => _data ?? throw new InvalidOperationException($"The AssetBundle '{name}' has been unloaded.");

    /// <summary>
    /// Loads a bundle file: its header and index are read and checked now, each payload when its asset is
    /// loaded (the file stays open until the bundle is unloaded). On failure logs the error and returns null.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        if (TryLoadFromFile(path, out var bundle, out var error))
        {
            return bundle;
        }

        Debug.LogError(error);
        return null;
    }

    /// <summary>
    /// Raised on the main thread with the path of a bundle file found damaged: its header or index when it is
    /// opened, or a payload's checksum when an asset is loaded. A missing or unreadable file is not damage.
    /// </summary>
    public static event Action<string>? DamagedFileFound;

    /// <summary>Loads a bundle file; on failure <paramref name="error"/> says why (nothing is logged).</summary>
    public static bool TryLoadFromFile(string path, [NotNullWhen(true)] out AssetBundle? bundle, [NotNullWhen(false)] out string? error)
    {
        var read = Read(path);
        if (read.Damaged)
        {
            ReportDamaged(path);
        }

        return TryRegister(read, out bundle, out error);
    }

    /// <summary>
    /// Reads the whole file and checks every payload off the main thread, so later asset loads do not wait for
    /// the disk; the bundle is registered when the request is polled on the main thread.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(Task.Run(() => ReadWhole(path)), path);

    /// <summary>Loads a bundle from its bytes; on failure logs the error and returns null.</summary>
    public static AssetBundle? LoadFromMemory(byte[] binary)
    {
        if (TryRegister(Parse(binary, "memory"), out var bundle, out var error))
        {
            return bundle;
        }

        Debug.LogError(error);
        return null;
    }

    /// <summary>
    /// Reads a bundle from its bytes without registering it: it is not among the loaded bundles, its scenes
    /// cannot be loaded by name, and a bundle of the same name may be loaded beside it. For tools that check
    /// content while the app runs the same bundles; unload it when done. Null (with the reason) when damaged.
    /// </summary>
    public static AssetBundle? OpenDetached(byte[] binary, out string? error)
    {
        var (data, problem, _) = Parse(binary, "memory");
        error = problem;
        return data is null ? null : new AssetBundle(data, registered: false);
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary) => new(Task.Run(() => Parse(binary, "memory")), null);

    /// <summary>Every bundle loaded now, in loading order.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (Loaded)
        {
            return Loaded.ToArray();
        }
    }

    /// <summary>Unloads every loaded bundle, with or without the objects loaded from them.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in GetAllLoadedAssetBundles())
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    public T? LoadAsset<T>(string name)
        where T : Object => LoadAsset(name, typeof(T)) as T;

    public Object? LoadAsset(string name) => LoadAsset(name, typeof(Object));

    /// <summary>The asset of that name whose type fits <paramref name="type"/>, or null; a damaged asset logs an error and gives null.</summary>
    public Object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckLoaded(nameof(LoadAsset)))
        {
            return null;
        }

        foreach (var entry in Candidates(name))
        {
            if (Fits(entry.Kind, type))
            {
                return Convert(Build(entry), type);
            }
        }

        return null;
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name)
        where T : Object => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(Object));

    /// <summary>Loads the asset on a later frame; <see cref="AssetBundleRequest.asset"/> holds it then.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type) => new(() => [LoadAsset(name, type)]);

    public AssetBundleRequest LoadAllAssetsAsync<T>()
        where T : Object => new(() => LoadAllAssets(typeof(T)));

    public T[] LoadAllAssets<T>()
        where T : Object => LoadAllAssets(typeof(T)).OfType<T>().ToArray();

    public Object[] LoadAllAssets() => LoadAllAssets(typeof(Object));

    /// <summary>Every asset whose type fits <paramref name="type"/>, in index order; scenes are not assets.</summary>
    public Object[] LoadAllAssets(Type type)
    {
        if (!CheckLoaded(nameof(LoadAllAssets)))
        {
            return [];
        }

        var result = new List<Object>();
        foreach (var entry in Data.Entries)
        {
            if (entry.Kind != BundleAssetKind.Scene && Fits(entry.Kind, type) && Convert(Build(entry), type) is { } asset)
            {
                result.Add(asset);
            }
        }

        return result.ToArray();
    }

    /// <summary>The full names of the assets (lower case, each once), scenes left out.</summary>
    public string[] GetAllAssetNames() =>
        _data is null ? [] : _data.Entries.Where(e => e.Kind != BundleAssetKind.Scene).Select(e => e.Name).Distinct().ToArray();

    /// <summary>The full names of the scenes.</summary>
    public string[] GetAllScenePaths() =>
        _data is null ? [] : _data.Entries.Where(e => e.Kind == BundleAssetKind.Scene).Select(e => e.Name).ToArray();

    public bool Contains(string name) => _data is not null && Candidates(name).Any();

    /// <summary>
    /// Releases the bundle. With <paramref name="unloadAllLoadedObjects"/> every object loaded from it
    /// (textures, sprites, templates, texts, clips, manifests) is destroyed as well; without, they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsAlive(this))
        {
            Release(unloadAllLoadedObjects);
        }
    }

    internal override void DestroyNow() => Release(false);

    internal static (BundleData? Data, string? Error, bool Damaged) Read(string path)
    {
        try
        {
            return (BundleData.Open(path), null, false);
        }
        catch (BundleFormatException e)
        {
            return (null, $"The AssetBundle '{path}' can't be loaded: {e.Problem}", true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, $"Unable to open asset bundle file '{path}': {e.Message}", false);
        }
    }

    private static (BundleData? Data, string? Error, bool Damaged) ReadWhole(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, $"Unable to open asset bundle file '{path}': {e.Message}", false);
        }

        return Parse(bytes, path);
    }

    /// <summary>Checks bundle bytes; a failure is always damage (<c>Damaged</c> true).</summary>
    internal static (BundleData? Data, string? Error, bool Damaged) Parse(byte[] bytes, string source)
    {
        try
        {
            return (BundleData.Parse(bytes, source), null, false);
        }
        catch (BundleFormatException e)
        {
            return (null, $"The AssetBundle '{source}' can't be loaded: {e.Problem}", true);
        }
    }

    /// <summary>Tells the subscribers of <see cref="DamagedFileFound"/> (on the main thread).</summary>
    internal static void ReportDamaged(string path) => DamagedFileFound?.Invoke(path);

    /// <summary>Turns checked bundle data into a loaded bundle, on the main thread.</summary>
    internal static bool TryRegister((BundleData? Data, string? Error, bool Damaged) read, [NotNullWhen(true)] out AssetBundle? bundle, [NotNullWhen(false)] out string? error)
    {
        bundle = null;
        if (read.Data is not { } data)
        {
            error = read.Error ?? "The AssetBundle can't be loaded.";
            return false;
        }

        lock (Loaded)
        {
            if (Loaded.Any(b => b.name == data.Name))
            {
                data.Dispose();
                error = $"The AssetBundle '{data.Source}' can't be loaded because another AssetBundle with the same files is already loaded.";
                return false;
            }

            bundle = new AssetBundle(data);
            Loaded.Add(bundle);
        }

        error = null;
        return true;
    }

    private static void Index(Dictionary<string, List<BundleEntry>> index, string key, BundleEntry entry)
    {
        if (!index.TryGetValue(key, out var list))
        {
            index[key] = list = new List<BundleEntry>(1);
        }

        list.Add(entry);
    }

    private static AudioClip DecodeAudio(BundleEntry entry, ReadOnlyMemory<byte> payload)
    {
        try
        {
            return AudioClip.Create(entry.Stem, payload.ToArray());
        }
        catch (AudioDecodeException e)
        {
            throw new InvalidDataException(e.Message);
        }
    }

    private static Type KindType(BundleAssetKind kind) => kind switch
    {
        BundleAssetKind.Texture2D => typeof(Texture2D),
        BundleAssetKind.Sprite => typeof(Sprite),
        BundleAssetKind.TextAsset => typeof(TextAsset),
        BundleAssetKind.AudioClip => typeof(AudioClip),
        BundleAssetKind.Template => typeof(GameObject),
        BundleAssetKind.Scene => typeof(SceneAsset),
        BundleAssetKind.Manifest => typeof(AssetBundleManifest),
        BundleAssetKind.AnimationClip => typeof(AnimationClip),
        BundleAssetKind.AnimatorController => typeof(AnimatorController),
        BundleAssetKind.Skeleton => typeof(SkeletonData),
        BundleAssetKind.SpriteAtlas => typeof(SpriteAtlas),
        BundleAssetKind.VideoClip => typeof(VideoClip),
        _ => typeof(Object),
    };

    /// <summary>A template also answers for a component type: the component on its root is handed out.</summary>
    private static bool Fits(BundleAssetKind kind, Type type) =>
        type.IsAssignableFrom(KindType(kind)) || (kind == BundleAssetKind.Template && typeof(Component).IsAssignableFrom(type));

    private static Object? Convert(Object? asset, Type type) =>
        asset is GameObject go && typeof(Component).IsAssignableFrom(type) ? go.GetComponent(type) : asset;

    private IEnumerable<BundleEntry> Candidates(string query)
    {
        var key = AssetNames.Normalize(query);
        foreach (var index in new[] { _byName, _byFileName, _byStem })
        {
            if (index.TryGetValue(key, out var found))
            {
                foreach (var entry in found)
                {
                    yield return entry;
                }
            }
        }
    }

    private bool CheckLoaded(string operation)
    {
        if (_data is not null)
        {
            return true;
        }

        Debug.LogError($"AssetBundle.{operation}: the AssetBundle '{name}' has been unloaded.");
        return false;
    }

    private Object? Build(BundleEntry entry)
    {
        if (_objects.TryGetValue(entry, out var cached) && IsAlive(cached))
        {
            return cached;
        }

        var data = Data;
        var source = $"{data.Source}:{entry.Name}";
        Object asset;
        try
        {
            if (entry.Kind == BundleAssetKind.Texture2D)
            {
                var header = new byte[TexturePayload.HeaderSize];
                var pixels = data.PayloadSplit(entry, header);
                asset = TexturePayload.Read(header, pixels, entry.Name, data.Source);
            }
            else
            {
                asset = BuildFromPayload(entry, data, source);
            }
        }
        catch (Exception e) when (e is BundleFormatException or TemplateFormatException or SkeletonFormatException or ArgumentException or InvalidDataException or FormatException)
        {
            Debug.LogError($"AssetBundle '{name}': asset '{entry.Name}' ({entry.Kind}) cannot be loaded: {e.Message}");
            if (e is BundleFormatException && data.ReadsFromFile)
            {
                ReportDamaged(data.Source);
            }

            return null;
        }

        if (entry.Kind is not (BundleAssetKind.Template or BundleAssetKind.Scene))
        {
            asset.name = entry.Stem;
        }

        _objects[entry] = asset;
        return asset;
    }

    private Object BuildFromPayload(BundleEntry entry, BundleData data, string source)
    {
        var payload = data.Payload(entry);
        return entry.Kind switch
        {
            BundleAssetKind.Sprite => BuildSprite(SpritePayload.Read(payload.Span, entry.Name, data.Source)),
            BundleAssetKind.TextAsset => new TextAsset(payload),
            BundleAssetKind.AudioClip => DecodeAudio(entry, payload),
            BundleAssetKind.Template => TemplateReader.ReadTemplate(Encoding.UTF8.GetString(payload.Span), source, Resolve),
            BundleAssetKind.Scene => TemplateReader.ReadScene(Encoding.UTF8.GetString(payload.Span), source, entry.Stem, Resolve),
            BundleAssetKind.Manifest => AssetBundleManifest.FromJson(payload.Span, entry.Name, data.Source),
            BundleAssetKind.AnimationClip => AnimationAssetReader.ReadClip(Encoding.UTF8.GetString(payload.Span), source, Resolve),
            BundleAssetKind.AnimatorController => AnimationAssetReader.ReadController(Encoding.UTF8.GetString(payload.Span), source, Resolve),
            BundleAssetKind.Skeleton => SkeletonReader.Read(Encoding.UTF8.GetString(payload.Span), source, LoadAsset<Sprite>, entry.Stem),
            BundleAssetKind.SpriteAtlas => BuildAtlas(SpriteAtlasPayload.Read(payload.Span, entry.Name, data.Source)),
            BundleAssetKind.VideoClip => VideoClip.Create(entry.Stem, payload.ToArray()),
            _ => throw new BundleFormatException(data.Source, $"asset '{entry.Name}' has an unknown kind"),
        };
    }

    private Sprite BuildSprite(SpritePayload payload)
    {
        var texture = Candidates(payload.Texture).FirstOrDefault(e => e.Kind == BundleAssetKind.Texture2D && e.Name == payload.Texture) is { } entry
            ? Build(entry) as Texture2D
            : null;
        if (texture is null)
        {
            throw new BundleFormatException(Data.Source, $"texture '{payload.Texture}' of the sprite is missing or damaged");
        }

        var sprite = Sprite.Create(texture, payload.Rect, payload.Pivot, payload.PixelsPerUnit, 0, SpriteMeshType.Tight, payload.Border);
        sprite.packed = AtlasPages().Contains(payload.Texture);
        return sprite;
    }

    private SpriteAtlas BuildAtlas(SpriteAtlasPayload payload)
    {
        var sprites = new Sprite[payload.Sprites.Length];
        for (var i = 0; i < sprites.Length; i++)
        {
            var entry = Candidates(payload.Sprites[i]).FirstOrDefault(e => e.Kind == BundleAssetKind.Sprite && e.Name == payload.Sprites[i]);
            sprites[i] = (entry is null ? null : Build(entry) as Sprite)
                ?? throw new BundleFormatException(Data.Source, $"sprite '{payload.Sprites[i]}' of the atlas is missing or damaged");
        }

        return new SpriteAtlas(payload.Sprites, sprites);
    }

    /// <summary>The textures that atlases of this bundle pack their sprites on, read once when first needed.</summary>
    private HashSet<string> AtlasPages()
    {
        if (_atlasPages is null)
        {
            var data = Data;
            _atlasPages = data.Entries.Where(e => e.Kind == BundleAssetKind.SpriteAtlas)
                .SelectMany(e => SpriteAtlasPayload.Read(data.Payload(e).Span, e.Name, data.Source).Pages)
                .ToHashSet(StringComparer.Ordinal);
        }

        return _atlasPages;
    }

    /// <summary>Assets referenced by templates and scenes: from this bundle or any other loaded bundle, by bundle name.</summary>
    private Object? Resolve(AssetReference reference)
    {
        var bundleName = AssetNames.Normalize(reference.Bundle);
        var bundle = bundleName == name ? this : GetAllLoadedAssetBundles().FirstOrDefault(b => b.name == bundleName);
        return bundle?.LoadAsset(reference.Name, reference.Type);
    }

    private SceneAsset? FindScene(string nameOrPath)
    {
        if (_data is null)
        {
            return null;
        }

        foreach (var entry in Candidates(nameOrPath))
        {
            if (entry.Kind == BundleAssetKind.Scene)
            {
                return Build(entry) as SceneAsset;
            }
        }

        return null;
    }

    private void Release(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
        {
            return;
        }

        lock (Loaded)
        {
            Loaded.Remove(this);
        }

        SceneManager.RemoveSceneSource(_sceneSource);
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _objects.Values)
            {
                // Objects of a world that has shut down (a template's tree) have nothing left to unhook: they only become null.
                if (World.HasCurrent)
                {
                    DestroyImmediate(asset);
                }
                else
                {
                    asset.MarkDestroyed();
                }
            }
        }

        _objects.Clear();
        _data?.Dispose();
        _data = null;
        MarkDestroyed();
    }
}
