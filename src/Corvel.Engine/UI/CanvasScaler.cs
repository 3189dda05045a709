using Corvel.Engine.EventSystems;

namespace Corvel.Engine.UI;

/// <summary>
/// Sets a root canvas's scale factor from the screen size. With screen-size scaling the factor
/// blends the width and height ratios to the reference resolution in log space (0 = width,
/// 1 = height), or takes the smaller ratio (expand: the whole reference area stays visible) or the
/// larger one (shrink: the reference area fills the screen).
/// </summary>
[RequireComponent(typeof(Canvas))]
[DisallowMultipleComponent]
public sealed class CanvasScaler : UIBehaviour
{
    [SerializeField] private ScaleMode m_UiScaleMode = ScaleMode.ConstantPixelSize;
    [SerializeField] private float m_ScaleFactor = 1f;
    [SerializeField] private Vector2 m_ReferenceResolution = new(800f, 600f);
    [SerializeField] private ScreenMatchMode m_ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float m_MatchWidthOrHeight;
    [SerializeField] private float m_ReferencePixelsPerUnit = 100f;
    [SerializeField] private float m_DynamicPixelsPerUnit = 1f;

    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
        ConstantPhysicalSize = 2,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        Expand = 1,
        Shrink = 2,
    }

    public ScaleMode uiScaleMode
    {
        get => m_UiScaleMode;
        set => m_UiScaleMode = value;
    }

    /// <summary>The factor used in constant pixel size mode.</summary>
    public float scaleFactor
    {
        get => m_ScaleFactor;
        set => m_ScaleFactor = Math.Max(0.01f, value);
    }

    public Vector2 referenceResolution
    {
        get => m_ReferenceResolution;
        set => m_ReferenceResolution = new Vector2(Math.Max(1e-5f, value.x), Math.Max(1e-5f, value.y));
    }

    public ScreenMatchMode screenMatchMode
    {
        get => m_ScreenMatchMode;
        set => m_ScreenMatchMode = value;
    }

    public float matchWidthOrHeight
    {
        get => m_MatchWidthOrHeight;
        set => m_MatchWidthOrHeight = Mathf.Clamp01(value);
    }

    public float referencePixelsPerUnit
    {
        get => m_ReferencePixelsPerUnit;
        set => m_ReferencePixelsPerUnit = value;
    }

    /// <summary>Kept for scenes that set it: glyphs are always rasterized at their on-screen size.</summary>
    public float dynamicPixelsPerUnit
    {
        get => m_DynamicPixelsPerUnit;
        set => m_DynamicPixelsPerUnit = value;
    }

    /// <summary>The scale factor for a screen of the given size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        switch (m_UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                var w = screenWidth / m_ReferenceResolution.x;
                var h = screenHeight / m_ReferenceResolution.y;
                return m_ScreenMatchMode switch
                {
                    ScreenMatchMode.Expand => Math.Min(w, h),
                    ScreenMatchMode.Shrink => Math.Max(w, h),
                    _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(w), MathF.Log2(h), m_MatchWidthOrHeight)),
                };
            case ScaleMode.ConstantPhysicalSize:
                return Screen.dpi > 0 ? Screen.dpi / 96f : 1f;
            default:
                return m_ScaleFactor;
        }
    }

    internal override void InternalEnable()
    {
        base.InternalEnable();
        Apply();
    }

    /// <summary>Sets the canvas's factor for the current screen size.</summary>
    internal void Apply()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null && canvas.isRootCanvas)
        {
            canvas.scaleFactor = ComputeScaleFactor(Screen.width, Screen.height);
            // Sprites' native sizes are measured against the scaler's pixels per unit.
            canvas.referencePixelsPerUnit = m_ReferencePixelsPerUnit;
        }
    }
}
