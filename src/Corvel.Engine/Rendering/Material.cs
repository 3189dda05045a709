namespace Corvel.Engine;

/// <summary>
/// Names the shader effect a draw uses plus its parameters. Draws without a material use the
/// host's default textured, vertex-coloured shader; a host maps <see cref="shaderName"/> to its own
/// program and ignores names it does not know.
/// </summary>
public sealed class Material : Object
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    public Material(string shaderName)
    {
        this.shaderName = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
        name = shaderName;
    }

    public Material(Material source)
        : this(source.shaderName)
    {
        color = source.color;
        foreach (var kv in source._floats)
        {
            _floats[kv.Key] = kv.Value;
        }

        foreach (var kv in source._vectors)
        {
            _vectors[kv.Key] = kv.Value;
        }

        foreach (var kv in source._textures)
        {
            _textures[kv.Key] = kv.Value;
        }
    }

    public string shaderName { get; }

    public Color color { get; set; } = Color.white;

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public void SetFloat(string property, float value) => _floats[property] = value;

    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;

    public bool HasProperty(string property) => _floats.ContainsKey(property) || _vectors.ContainsKey(property) || _textures.ContainsKey(property);

    public void SetVector(string property, Vector4 value) => _vectors[property] = value;

    public Vector4 GetVector(string property) => _vectors.TryGetValue(property, out var v) ? v : default;

    /// <summary>The texture renderers draw with when they have none of their own (sampler "_MainTex").</summary>
    public Texture? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>Textures the shader samples besides the drawn one, by sampler name (a baked lookup table, for example).</summary>
    public IReadOnlyDictionary<string, Texture> Textures => _textures;

    /// <summary>Binds <paramref name="texture"/> to the sampler <paramref name="property"/>; null unbinds it.</summary>
    public void SetTexture(string property, Texture? texture)
    {
        if (texture is null)
        {
            _textures.Remove(property);
        }
        else
        {
            _textures[property] = texture;
        }
    }

    public Texture? GetTexture(string property) => _textures.TryGetValue(property, out var t) && IsAlive(t) ? t : null;
}
