namespace Corvel.Engine;

/// <summary>
/// Base of every texture. A host keeps a GPU copy per texture: it uploads again when
/// <see cref="Version"/> changes and frees the copy when <see cref="Destroyed"/> is raised.
/// </summary>
public abstract class Texture : Object
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Clamp;

    /// <summary>Raised on the main thread when a texture is destroyed, so a host can free its GPU copy.</summary>
    public static event Action<Texture>? Destroyed;

    public abstract int width { get; }

    public abstract int height { get; }

    public FilterMode filterMode
    {
        get => _filterMode;
        set
        {
            if (_filterMode != value)
            {
                _filterMode = value;
                Version++;
            }
        }
    }

    public TextureWrapMode wrapMode
    {
        get => _wrapMode;
        set
        {
            if (_wrapMode != value)
            {
                _wrapMode = value;
                Version++;
            }
        }
    }

    /// <summary>Changes whenever the pixels or sampling settings change; GPU copies compare it to refresh.</summary>
    public int Version { get; protected set; }

    public Vector2 texelSize => new(width == 0 ? 0f : 1f / width, height == 0 ? 0f : 1f / height);

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        base.DestroyNow();
        Destroyed?.Invoke(this);
    }
}
