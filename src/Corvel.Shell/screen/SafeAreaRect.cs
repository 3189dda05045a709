using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>
/// A panel that anchors itself inside the usable area of the <see cref="ScreenAdapter"/> and, while it
/// is on top, says whether the unsafe areas must be blacked out. It registers while enabled.
/// </summary>
public sealed class SafeAreaRect : MonoBehaviour
{
    /// <summary>Stacking order; the highest is on top.</summary>
    public int order;

    /// <summary>The canvas scaler on the same object, when there is one.</summary>
    public CanvasScaler? scaler;

    [SerializeField] private bool m_clipUnsafe;
    [SerializeField] private float m_operatorMaxRate = ScreenAdapter.WidestRate;

    // Spelled as scenes store it.
    [SerializeField] private float m_opeartorMinRate = ScreenAdapter.NarrowestRate;

    private RectTransform? _rect;

    /// <summary>While this panel is on top, black out the unsafe areas.</summary>
    public bool ClipUnSafeArea
    {
        get => m_clipUnsafe;
        set
        {
            if (m_clipUnsafe != value)
            {
                m_clipUnsafe = value;
                ScreenAdapter.TryUpdateMaskRect();
            }
        }
    }

    /// <summary>The widest aspect ratio this panel supports.</summary>
    public float OperatorMaxRate
    {
        get => m_operatorMaxRate;
        set
        {
            m_operatorMaxRate = value;
            ApplySafeArea();
        }
    }

    /// <summary>The narrowest aspect ratio this panel supports.</summary>
    public float OperatorMinRate
    {
        get => m_opeartorMinRate;
        set
        {
            m_opeartorMinRate = value;
            ApplySafeArea();
        }
    }

    /// <summary>Anchors the panel inside the usable area for its rates, along the long side of the current orientation.</summary>
    public void ApplySafeArea()
    {
        _rect ??= GetComponent<RectTransform>();
        if (_rect == null)
        {
            return;
        }

        var cut = ScreenAdapter.GetSafeLimitRange(m_operatorMaxRate, m_opeartorMinRate);
        if (ScreenAdapter.IsLandscape())
        {
            _rect.anchorMin = new Vector2(cut.x, cut.y);
            _rect.anchorMax = new Vector2(1 - cut.x, 1 - cut.y);
        }
        else
        {
            _rect.anchorMin = new Vector2(cut.y, cut.x);
            _rect.anchorMax = new Vector2(1 - cut.y, 1 - cut.x);
        }
    }

    protected override void Awake() => scaler = GetComponent<CanvasScaler>();

    protected override void OnEnable()
    {
        ScreenAdapter.AttachNeedMaskUI(this);
        ApplySafeArea();
    }

    protected override void OnDisable() => ScreenAdapter.DetachNeedMaskUI(this);
}
