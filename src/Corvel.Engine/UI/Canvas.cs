namespace Corvel.Engine;

/// <summary>
/// The surface interface graphics are drawn on. A root canvas covers the screen: its rectangle is
/// the screen size divided by <see cref="scaleFactor"/> and its scale is the scale factor, so its
/// world space is screen pixels (y up from the bottom-left). A root canvas, and a nested canvas
/// with <see cref="overrideSorting"/>, is one layer of the frame's draw order, placed by its
/// sorting layer and <see cref="sortingOrder"/> among the other canvas layers and the renderers.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public sealed class Canvas : Behaviour
{
    [SerializeField] private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private bool m_OverrideSorting;
    [SerializeField] private int m_SortingOrder;
    [SerializeField] private string m_SortingLayerName = "Default";
    [SerializeField] private bool m_PixelPerfect;
    [SerializeField] private float m_ReferencePixelsPerUnit = 100f;
    private float _scaleFactor = 1f;

    public RenderMode renderMode
    {
        get => m_RenderMode;
        set => m_RenderMode = value;
    }

    public bool overrideSorting
    {
        get => m_OverrideSorting;
        set => m_OverrideSorting = value;
    }

    public int sortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    /// <summary>The sorting layer of the canvas's layer (a root canvas or one that overrides sorting): layers sort by it first.</summary>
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

    /// <summary>Kept for scenes that set it; positions are not snapped to whole pixels.</summary>
    public bool pixelPerfect
    {
        get => m_PixelPerfect;
        set => m_PixelPerfect = value;
    }

    /// <summary>Sprite pixels per canvas unit at scale 1 (images' native sizes divide by it); a scaler sets it.</summary>
    public float referencePixelsPerUnit
    {
        get => m_ReferencePixelsPerUnit;
        set => m_ReferencePixelsPerUnit = value;
    }

    /// <summary>Screen pixels per canvas unit (set by a <see cref="UI.CanvasScaler"/> on a root canvas).</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas._scaleFactor;
        set
        {
            if (value > 0f && isRootCanvas)
            {
                _scaleFactor = value;
                CanvasSystem.FitRootCanvas(this);
            }
        }
    }

    /// <summary>No other canvas above this one.</summary>
    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>() is null;

    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                if (t.gameObject.GetComponent<Canvas>() is { } c)
                {
                    root = c;
                }
            }

            return root;
        }
    }

    /// <summary>The sorting order in effect: its own when it overrides sorting or is a root, else its parent canvas's.</summary>
    public int renderOrder => overrideSorting || isRootCanvas ? sortingOrder : transform.parent!.gameObject.GetComponentInParent<Canvas>()!.renderOrder;

    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    /// <summary>Layout and meshes are brought up to date every frame before drawing; this runs the layout now.</summary>
    public static void ForceUpdateCanvases() => CanvasSystem.Ensure().Prepare();

    internal override void InternalEnable()
    {
        CanvasSystem.Ensure();
        if (isRootCanvas)
        {
            CanvasSystem.FitRootCanvas(this);
        }
    }
}
