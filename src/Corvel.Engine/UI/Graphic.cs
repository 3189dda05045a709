using Corvel.Engine.EventSystems;

namespace Corvel.Engine.UI;

/// <summary>
/// Something drawn on a canvas: a colour, a mesh built from its rectangle, a texture, an optional
/// material, and whether it catches the pointer. The mesh is rebuilt only when a property or the
/// rectangle changed; each frame only its placement on screen is computed.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public abstract class Graphic : UIBehaviour
{
    [SerializeField] private Color m_Color = Color.white;
    [SerializeField] private bool m_RaycastTarget = true;
    [SerializeField] private Material? m_Material;

    private readonly VertexHelper _mesh = new();
    private bool _meshDirty = true;
    private Rect _meshRect;
    private Color _tintFrom = Color.white;
    private Color _tintTo = Color.white;
    private float _tintStart;
    private float _tintDuration;
    private bool _tintRealtime;

    public virtual Color color
    {
        get => m_Color;
        set
        {
            if (m_Color != value)
            {
                // A colour changes the mesh, never a size: layout is left alone.
                m_Color = value;
                _meshDirty = true;
            }
        }
    }

    public virtual bool raycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    public virtual Material? material
    {
        get => m_Material;
        set => m_Material = value;
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The texture the mesh samples; null draws plain white.</summary>
    public virtual Texture? mainTexture => null;

    /// <summary>Changes each time the mesh is rebuilt.</summary>
    internal int MeshVersion { get; private set; }

    /// <summary>The mesh as last placed on the screen.</summary>
    internal ScreenMesh ScreenMesh { get; } = new();

    /// <summary>Position in the last drawn frame's order (-1 when not drawn).</summary>
    public int depth { get; internal set; } = -1;

    public virtual void SetAllDirty() => SetVerticesDirty();

    /// <summary>The mesh is built again before the next draw; what the graphic shows may change its preferred size, so layout runs again too.</summary>
    public virtual void SetVerticesDirty()
    {
        _meshDirty = true;
        SetLayoutInputsDirty();
    }

    public virtual void SetMaterialDirty()
    {
    }

    public virtual void SetLayoutDirty() => SetLayoutInputsDirty();

    /// <summary>Sizes the rectangle to the content's own size (sprite, texture); nothing for plain graphics.</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>Whether a screen point (pixels, y up) falls on this graphic.</summary>
    public virtual bool Raycast(Vector2 sp) => RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp);

    /// <summary>Fades the tint multiplied over the colour (used by control transitions); a zero duration applies it at once.</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var target = useAlpha ? targetColor : new Color(targetColor.r, targetColor.g, targetColor.b, CurrentTint().a);
        StartTint(target, duration, ignoreTimeScale);
    }

    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var t = CurrentTint();
        StartTint(new Color(t.r, t.g, t.b, alpha), duration, ignoreTimeScale);
    }

    /// <summary>Builds the mesh in local space; the default is the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        vh.AddQuad(r.min, r.max, Vector2.zero, Vector2.one, color);
    }

    /// <summary>
    /// For graphics that draw several batches of their own (a skeleton's textures and blend modes): appends
    /// them, clipped and tinted as the canvas asks, and returns true; false uses the built mesh.
    /// </summary>
    internal virtual bool DrawSelf(DrawList list, Rect? clip, Color tint) => false;

    /// <summary>True when something other than properties and size outdated the mesh (a text's atlas or scale).</summary>
    internal virtual bool MeshOutdated() => false;

    internal VertexHelper GetMesh()
    {
        var r = rectTransform.rect;
        if (_meshDirty || r != _meshRect || MeshOutdated())
        {
            _meshDirty = false;
            _meshRect = r;
            MeshVersion++;
            _mesh.Clear();
            try
            {
                OnPopulateMesh(_mesh);
                var components = gameObject.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is IMeshModifier modifier and Behaviour { isActiveAndEnabled: true })
                    {
                        modifier.ModifyMesh(_mesh);
                    }
                }
            }
            catch (Exception e)
            {
                // A faulty mesh builder or effect hides its graphic until something changes; the frame goes on.
                _mesh.Clear();
                Debug.LogError($"Building the mesh of {GetType().Name} on '{name}' failed: {e}");
            }
        }

        return _mesh;
    }

    /// <summary>The current fade tint (white when none).</summary>
    internal Color CurrentTint()
    {
        if (_tintDuration <= 0f)
        {
            return _tintTo;
        }

        var now = _tintRealtime ? Time.unscaledTime : Time.time;
        var t = Mathf.Clamp01((now - _tintStart) / _tintDuration);
        return Color.Lerp(_tintFrom, _tintTo, t);
    }

    internal override void InternalEnable()
    {
        base.InternalEnable();
        _meshDirty = true;
        CanvasSystem.Ensure();
    }

    private void StartTint(Color target, float duration, bool realtime)
    {
        _tintFrom = CurrentTint();
        _tintTo = target;
        _tintRealtime = realtime;
        _tintDuration = duration > 0f ? duration : 0f;
        _tintStart = realtime ? Time.unscaledTime : Time.time;
    }
}
