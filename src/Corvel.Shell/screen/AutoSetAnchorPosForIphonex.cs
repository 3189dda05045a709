using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>A fixed inset of its panel for screens of exactly 1125 × 2436 pixels (either way round); other screens are left alone.</summary>
public sealed class AutoSetAnchorPosForIphonex : MonoBehaviour
{
    public const int NotchedShort = 1125;
    public const int NotchedLong = 2436;

    /// <summary>The canvas whose scaler gives the reference resolution.</summary>
    public Canvas? mCanvas;

    protected override void Awake()
    {
        if (mCanvas == null || mCanvas.GetComponent<CanvasScaler>() is not { } scaler || transform is not RectTransform panel)
        {
            return;
        }

        var reference = scaler.referenceResolution.y;
        if (Screen.width == NotchedShort && Screen.height == NotchedLong)
        {
            var d = reference * 0.054187194f;
            panel.offsetMin = new Vector2(0, d);
            panel.offsetMax = new Vector2(0, -d);
        }
        else if (Screen.width == NotchedLong && Screen.height == NotchedShort)
        {
            var f = reference * 0.056f;
            var e = reference / NotchedShort * 132;
            panel.offsetMin = new Vector2(e, f);
            panel.offsetMax = new Vector2(-e, 0);
        }
    }
}
