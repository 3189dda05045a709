namespace Corvel.Engine;

/// <summary>
/// A dynamic font: one or more faces (a missing glyph is taken from the next face that has it)
/// whose glyphs are rasterized on demand into <see cref="material"/>'s atlas <see cref="texture"/>.
/// <see cref="Default"/> is the system font found by <see cref="FontLocator"/>, with a CJK face
/// behind it when one exists, and the built-in bitmap face only when no font file is found.
/// </summary>
public sealed class Font : Object
{
    private static Font? _default;
    private readonly IGlyphFace[] _faces;
    private readonly GlyphAtlas _atlas;

    private Font(string name, IGlyphFace[] faces)
    {
        this.name = name;
        _faces = faces;
        _atlas = new GlyphAtlas(name);
    }

    /// <summary>The font texts use when none is set.</summary>
    public static Font Default => _default is not null && IsAlive(_default) ? _default : _default = CreateDefault();

    /// <summary>Raised when any font's atlas was rebuilt (glyph positions changed).</summary>
    public static event Action<Font>? textureRebuilt;

    public bool dynamic => true;

    public int fontSize => 16;

    /// <summary>The atlas the glyphs are drawn from.</summary>
    public Texture2D texture => _atlas.Texture;

    /// <summary>Names of the faces, in fallback order.</summary>
    public IReadOnlyList<string> FaceNames => _faces.Select(f => f.Name).ToArray();

    internal int AtlasGeneration => _atlas.Generation;

    /// <summary>Reads a TrueType/OpenType font from a file; the default font's faces back it up for missing glyphs.</summary>
    public static Font? LoadFromFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Font '{path}' cannot be read: {e.Message}");
            return null;
        }

        return LoadFromBytes(data, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Reads a TrueType/OpenType font from bytes (an asset bundle's payload); null with a logged error when they are not a font.</summary>
    public static Font? LoadFromBytes(byte[] data, string name)
    {
        var face = TrueTypeFace.Load(data, name, out var error);
        if (face is null)
        {
            Debug.LogError($"Font '{name}' cannot be used: {error}.");
            return null;
        }

        return new Font(name, [face, .. Default._faces]);
    }

    /// <summary>Desktop stand-in for the classic call: the system's default font whatever is asked for.</summary>
    public static Font CreateDynamicFontFromOSFont(string fontname, int size) => Default;

    public bool HasCharacter(char c) => HasCodepoint(c);

    internal bool HasCodepoint(int codepoint) => FaceFor(codepoint) >= 0;

    internal FaceMetrics GetMetrics(int pixelSize) => _faces[0].GetMetrics(pixelSize);

    /// <summary>How far a glyph moves the pen, without rasterizing it (layout measures many sizes it never draws).</summary>
    internal float GetAdvance(int codepoint, int pixelSize, bool bold)
    {
        var index = Resolve(ref codepoint);
        if (index < 0)
        {
            return 0f;
        }

        return _faces[index].GetAdvance(codepoint, pixelSize) + (bold ? GlyphAtlas.BoldExtra(pixelSize) : 0);
    }

    /// <summary>The atlas entry of a glyph; a glyph no face has shows as the first face's '?' (or nothing).</summary>
    internal GlyphInfo GetGlyph(int codepoint, int pixelSize, bool bold)
    {
        var index = Resolve(ref codepoint);
        if (index < 0)
        {
            return default;
        }

        var generation = _atlas.Generation;
        var glyph = _atlas.Get(_faces[index], index, codepoint, pixelSize, bold);
        if (generation != _atlas.Generation)
        {
            textureRebuilt?.Invoke(this);
        }

        return glyph;
    }

    /// <summary>Makes glyphs added this frame visible to hosts.</summary>
    internal void FlushAtlas() => _atlas.Flush();

    /// <summary>The face that draws a codepoint; one no face has becomes '?'. -1 when not even '?' exists.</summary>
    private int Resolve(ref int codepoint)
    {
        var index = FaceFor(codepoint);
        if (index < 0)
        {
            codepoint = '?';
            index = FaceFor('?');
        }

        return index;
    }

    private int FaceFor(int codepoint)
    {
        for (var i = 0; i < _faces.Length; i++)
        {
            if (_faces[i].HasGlyph(codepoint))
            {
                return i;
            }
        }

        return -1;
    }

    private static Font CreateDefault() => Create(FontLocator.FindPrimary(), FontLocator.FindCjkFallback);

    /// <summary>The default font from a primary font file and, when it lacks CJK glyphs, a second file; the built-in face last.</summary>
    internal static Font Create(string? primary, Func<string?> findCjk)
    {
        var faces = new List<IGlyphFace>();
        var primaryFace = primary is null ? null : LoadFace(primary);
        if (primaryFace is not null)
        {
            faces.Add(primaryFace);
            var cjk = primaryFace.HasGlyph(0x4E00) ? null : findCjk();
            if (cjk is not null && !string.Equals(Path.GetFullPath(cjk), Path.GetFullPath(primary!), StringComparison.Ordinal) && LoadFace(cjk) is { } cjkFace && cjkFace.HasGlyph(0x4E00))
            {
                faces.Add(cjkFace);
                Debug.Log($"Font: using '{primary}' with '{cjk}' for CJK text.");
            }
            else
            {
                Debug.Log($"Font: using '{primary}'{(primaryFace.HasGlyph(0x4E00) ? "" : " (no CJK font found)")}.");
            }
        }
        else
        {
            Debug.LogWarning("Font: no TrueType font found (set a font path in the settings or CORVEL_FONT, or install fontconfig fonts); using the built-in bitmap font.");
        }

        faces.Add(new BuiltInFace());
        return new Font(primaryFace?.Name ?? "Built-in", faces.ToArray());
    }

    private static IGlyphFace? LoadFace(string path)
    {
        try
        {
            var face = TrueTypeFace.Load(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), out var error);
            if (face is null)
            {
                Debug.LogWarning($"Font '{path}' cannot be used: {error}.");
            }

            return face;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Font '{path}' cannot be read: {e.Message}");
            return null;
        }
    }
}
