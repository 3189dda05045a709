namespace Corvel.Engine.U2D;

/// <summary>
/// The sprites a content build packed onto shared page textures, so that images drawn from one atlas
/// one after another share a texture and draw together. Loaded from a bundle like any asset; the
/// sprites are the bundle's own (the same objects <c>LoadAsset&lt;Sprite&gt;</c> hands out).
/// </summary>
public sealed class SpriteAtlas : Object
{
    private readonly Sprite[] _sprites;
    private readonly string[] _assetNames;

    internal SpriteAtlas(string[] assetNames, Sprite[] sprites)
    {
        _assetNames = assetNames;
        _sprites = sprites;
    }

    public int spriteCount => _sprites.Length;

    /// <summary>The atlas's own name, as the build gave it.</summary>
    public string tag => name;

    public bool isVariant => false;

    /// <summary>The sprite of that name (case-blind), by its own name ("wild"), its path in the atlas folder ("gems/red") or in the bundle ("symbols/gems/red"); null when the atlas has none.</summary>
    public Sprite? GetSprite(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        var byName = Array.FindIndex(_sprites, s => string.Equals(s.name, name, StringComparison.OrdinalIgnoreCase));
        if (byName >= 0)
        {
            return _sprites[byName];
        }

        var path = AssetNames.Normalize(name);
        var byPath = Array.FindIndex(_assetNames, n => n == path || n.EndsWith("/" + path, StringComparison.Ordinal));
        return byPath >= 0 ? _sprites[byPath] : null;
    }

    /// <summary>Copies the atlas's sprites into <paramref name="sprites"/> (as many as fit); returns how many the atlas has.</summary>
    public int GetSprites(Sprite[] sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        Array.Copy(_sprites, sprites, Math.Min(sprites.Length, _sprites.Length));
        return _sprites.Length;
    }

    /// <summary>Copies the sprites named <paramref name="name"/> (case-blind) into <paramref name="sprites"/>; returns how many there are.</summary>
    public int GetSprites(Sprite[] sprites, string name)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        var matching = _sprites.Where(s => string.Equals(s.name, name, StringComparison.OrdinalIgnoreCase)).ToArray();
        Array.Copy(matching, sprites, Math.Min(sprites.Length, matching.Length));
        return matching.Length;
    }

    /// <summary>Whether <paramref name="sprite"/> is one of this atlas's sprites.</summary>
    public bool CanBindTo(Sprite? sprite) => sprite is not null && Array.IndexOf(_sprites, sprite) >= 0;
}
