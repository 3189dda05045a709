using System.IO.Hashing;
using System.Text;

namespace Corvel.Engine;

/// <summary>
/// Builds a bundle file. The output depends only on the bundle name and the assets added (entries are
/// written sorted by name and kind, nothing else such as a time is stored), so unchanged content gives
/// byte-identical files. Names are refused when they could leave the bundle (<see cref="AssetNames"/>).
/// </summary>
public sealed class BundleWriter
{
    private readonly SortedDictionary<(string Name, BundleAssetKind Kind), byte[]> _entries = new();

    public BundleWriter(string bundleName)
    {
        BundleName = CheckName(bundleName, "bundle name");
    }

    /// <summary>The bundle's name (lower case).</summary>
    public string BundleName { get; }

    public int Count => _entries.Count;

    /// <summary>The assets added so far (lower-case names), sorted as they are written.</summary>
    public IEnumerable<(string Name, BundleAssetKind Kind)> Entries => _entries.Keys;

    /// <summary>A texture of RGBA32 pixels, the top row first: loads by a plain copy.</summary>
    public void AddTexture(string name, int width, int height, ReadOnlySpan<byte> rgbaTopDown,
        FilterMode filterMode = FilterMode.Bilinear, TextureWrapMode wrapMode = TextureWrapMode.Clamp)
    {
        CheckSize(name, width, height);
        if (rgbaTopDown.Length != width * height * 4)
        {
            throw new ArgumentException($"texture '{name}': {rgbaTopDown.Length} bytes are not {width}x{height} RGBA pixels", nameof(rgbaTopDown));
        }

        Add(name, BundleAssetKind.Texture2D, TexturePayload.Write(TexturePayload.Raw, width, height, filterMode, wrapMode, rgbaTopDown));
    }

    /// <summary>A texture kept as its PNG or JPEG bytes (decoded when loaded); the size is checked at load.</summary>
    public void AddEncodedTexture(string name, byte[] imageBytes, int width, int height,
        FilterMode filterMode = FilterMode.Bilinear, TextureWrapMode wrapMode = TextureWrapMode.Clamp)
    {
        ArgumentNullException.ThrowIfNull(imageBytes);
        CheckSize(name, width, height);
        Add(name, BundleAssetKind.Texture2D, TexturePayload.Write(TexturePayload.Encoded, width, height, filterMode, wrapMode, imageBytes));
    }

    /// <summary>A sprite on a texture of this bundle: rect in pixels from the bottom-left, pivot as a fraction, border in pixels (left, bottom, right, top).</summary>
    public void AddSprite(string name, string textureName, Rect rect, Vector2 pivot, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        var texture = CheckName(textureName, "texture name");
        Add(name, BundleAssetKind.Sprite, new SpritePayload(texture, rect, pivot, border, pixelsPerUnit).Write());
    }

    /// <summary>An atlas: its sprites (assets of this bundle) and the page textures they are packed on.</summary>
    public void AddSpriteAtlas(string name, IEnumerable<string> spriteNames, IEnumerable<string> pageNames)
    {
        var payload = new SpriteAtlasPayload(
            spriteNames.Select(n => CheckName(n, "sprite name")).ToArray(),
            pageNames.Select(n => CheckName(n, "texture name")).ToArray());
        Add(name, BundleAssetKind.SpriteAtlas, payload.Write());
    }

    /// <summary>A video kept as its file's bytes; it is probed and decoded when played.</summary>
    public void AddVideo(string name, byte[] fileBytes)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        Add(name, BundleAssetKind.VideoClip, fileBytes);
    }

    public void AddText(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Add(name, BundleAssetKind.TextAsset, bytes);
    }

    public void AddText(string name, string text) => AddText(name, Encoding.UTF8.GetBytes(text));

    /// <summary>An audio clip kept as its file bytes (WAV, Ogg Vorbis or MP3).</summary>
    public void AddAudio(string name, byte[] fileBytes)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        Add(name, BundleAssetKind.AudioClip, fileBytes);
    }

    /// <summary>A template in the engine's JSON object-tree format (read when loaded).</summary>
    public void AddTemplate(string name, string json) => Add(name, BundleAssetKind.Template, Encoding.UTF8.GetBytes(json));

    /// <summary>A scene in the engine's JSON object-tree format; loadable by name while the bundle is loaded.</summary>
    public void AddScene(string name, string json) => Add(name, BundleAssetKind.Scene, Encoding.UTF8.GetBytes(json));

    /// <summary>An animation clip in its JSON format (read when loaded).</summary>
    public void AddAnimationClip(string name, string json) => Add(name, BundleAssetKind.AnimationClip, Encoding.UTF8.GetBytes(json));

    /// <summary>An animator controller in its JSON format; the clips it names are loaded with it.</summary>
    public void AddAnimatorController(string name, string json) => Add(name, BundleAssetKind.AnimatorController, Encoding.UTF8.GetBytes(json));

    /// <summary>A skeleton file (docs/skeleton.md); its sprites are the bundle's own.</summary>
    public void AddSkeleton(string name, string json) => Add(name, BundleAssetKind.Skeleton, Encoding.UTF8.GetBytes(json));

    /// <summary>Puts new JSON in place of a template or scene added before (the content tool stores what authoring commands made).</summary>
    public void ReplaceTree(string name, BundleAssetKind kind, string json)
    {
        var key = (CheckName(name, "asset name"), kind);
        if (kind is not (BundleAssetKind.Template or BundleAssetKind.Scene) || !_entries.ContainsKey(key))
        {
            throw new ArgumentException($"bundle '{BundleName}' holds no {kind} '{key.Item1}' to replace", nameof(name));
        }

        _entries[key] = Encoding.UTF8.GetBytes(json);
    }

    public void AddManifest(string name, AssetBundleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        Add(name, BundleAssetKind.Manifest, manifest.ToJson());
    }

    /// <summary>The bundle file's bytes.</summary>
    public byte[] ToArray()
    {
        foreach (var ((name, kind), payload) in _entries)
        {
            if (kind == BundleAssetKind.Sprite)
            {
                var texture = SpritePayload.Read(payload, name, BundleName).Texture;
                if (!_entries.ContainsKey((texture, BundleAssetKind.Texture2D)))
                {
                    throw new InvalidOperationException($"sprite '{name}' names texture '{texture}', which is not in bundle '{BundleName}'");
                }
            }
        }

        using var index = new MemoryStream();
        using var indexWriter = new BinaryWriter(index, Encoding.UTF8, leaveOpen: true);
        WriteString(indexWriter, BundleName);
        indexWriter.Write((uint)_entries.Count);
        long offset = 0;
        foreach (var ((name, kind), payload) in _entries)
        {
            WriteString(indexWriter, name);
            indexWriter.Write((byte)kind);
            indexWriter.Write((ulong)offset);
            indexWriter.Write((uint)payload.Length);
            indexWriter.Write(XxHash3.HashToUInt64(payload));
            offset += payload.Length;
        }

        indexWriter.Flush();
        var indexBytes = index.ToArray();
        var header = BundleData.BuildHeader(indexBytes, offset);
        var file = new byte[checked(header.Length + indexBytes.Length + (int)offset)];
        header.CopyTo(file, 0);
        indexBytes.CopyTo(file, header.Length);
        var at = header.Length + indexBytes.Length;
        foreach (var payload in _entries.Values)
        {
            payload.CopyTo(file, at);
            at += payload.Length;
        }

        return file;
    }

    /// <summary>Writes the bundle file in one step (temporary file, then rename).</summary>
    public void WriteFile(string path) => AtomicFile.WriteAllBytes(path, ToArray());

    private void Add(string name, BundleAssetKind kind, byte[] payload)
    {
        var key = (CheckName(name, "asset name"), kind);
        if (!_entries.TryAdd(key, payload))
        {
            throw new ArgumentException($"bundle '{BundleName}' already holds {kind} '{key.Item1}'", nameof(name));
        }
    }

    private static void CheckSize(string name, int width, int height)
    {
        if (width <= 0 || height <= 0 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
        {
            throw new ArgumentException($"texture '{name}': size {width}x{height} is outside 1..{Texture2D.MaxSize}");
        }
    }

    private static string CheckName(string name, string what)
    {
        if (!AssetNames.IsSafe(name, out var reason))
        {
            throw new ArgumentException($"{what} \"{name}\" is refused: {reason}");
        }

        var normalized = AssetNames.Normalize(name);
        if (Encoding.UTF8.GetByteCount(normalized) > BundleFormat.MaxNameBytes)
        {
            throw new ArgumentException($"{what} \"{name}\" is longer than {BundleFormat.MaxNameBytes} bytes");
        }

        return normalized;
    }

    private static void WriteString(BinaryWriter writer, string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        writer.Write((ushort)bytes.Length);
        writer.Write(bytes);
    }
}
