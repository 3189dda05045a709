namespace Corvel.Engine;

/// <summary>
/// The base of everything that draws outside the interface (sprites, lines, particles). A renderer
/// is one layer of the frame's draw order: it sorts with the canvas layers by sorting layer, then
/// <see cref="sortingOrder"/>, then hierarchy (docs/rendering.md). It draws in world space, which
/// is screen pixels with y up from the bottom-left (<see cref="WorldView"/>), so renderers and
/// canvases line up.
/// </summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] private int m_SortingOrder;
    [SerializeField] private string m_SortingLayerName = SortingLayer.DefaultName;
    [SerializeField] private Material? m_Material;
    private bool _ownsMaterial;

    /// <summary>The place inside the sorting layer: lower orders draw first.</summary>
    public int sortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    public string sortingLayerName
    {
        get => m_SortingLayerName;
        set => m_SortingLayerName = string.IsNullOrEmpty(value) ? SortingLayer.DefaultName : value;
    }

    public int sortingLayerID
    {
        get => SortingLayer.NameToID(m_SortingLayerName);
        set => m_SortingLayerName = SortingLayer.IDToName(value);
    }

    /// <summary>The material as assigned (shared with every renderer that has it); null draws with the default shader.</summary>
    public Material? sharedMaterial
    {
        get => IsAlive(m_Material) ? m_Material : null;
        set
        {
            m_Material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: the shared one is copied on first use, so changes touch only this renderer.</summary>
    public Material? material
    {
        get
        {
            if (sharedMaterial is { } shared && !_ownsMaterial)
            {
                m_Material = new Material(shared) { name = shared.name + " (Instance)" };
                _ownsMaterial = true;
            }

            return sharedMaterial;
        }
        set => sharedMaterial = value;
    }

    /// <summary>The world-space box around what the renderer draws (pixels, y up).</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Appends this frame's draws; vertices in screen pixels, y down.</summary>
    internal abstract void Draw(DrawList list);

    internal bool DrawFailed { get; set; }

    internal override void InternalEnable()
    {
        DrawFailed = false;
        RendererSystem.Ensure().Add(this);
    }

    internal override void InternalDisable() => RendererSystem.Ensure().Remove(this);

    internal override void InternalDestroy()
    {
        if (_ownsMaterial && IsAlive(m_Material))
        {
            Destroy(m_Material);
        }
    }
}
