using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The older set's panel: every physics step it anchors <see cref="rect"/> inside the device safe area,
/// cut to the supported aspect range, and hands it to <see cref="ScreenBlack"/> for the filler bars.
/// </summary>
// Field names as scenes store them.
public sealed class SafeArea : MonoBehaviour
{
    public RectTransform? rect;

    /// <summary>The screen stands in portrait.</summary>
    public bool island;

    public int Max_Screen_Width = 2400;
    public int Max_Screen_Hight = 1080;
    public int Min_Screen_Width = 1024;
    public int Min_Screen_Hight = 768;

    /// <summary>Stores the orientation and the limits that go with it (portrait swaps each pair).</summary>
    public void SetLand(bool island)
    {
        this.island = island;
        (Max_Screen_Width, Max_Screen_Hight, Min_Screen_Width, Min_Screen_Hight) = island ? (1080, 2400, 768, 1024) : (2400, 1080, 1024, 768);
    }

    protected override void FixedUpdate()
    {
        if (rect == null)
        {
            return;
        }

        var safe = Screen.safeArea;
        float w = Screen.width;
        float h = Screen.height;
        if (!island)
        {
            var maxRate = (float)Max_Screen_Width / Max_Screen_Hight;
            var minRate = (float)Min_Screen_Width / Min_Screen_Hight;
            var aspect = safe.width / safe.height;
            if (aspect > maxRate)
            {
                var inset = (1 - maxRate / aspect) * 0.5f;
                Anchor(new Vector2(inset, 0), new Vector2(1 - inset, 1));
            }
            else if (aspect < minRate)
            {
                var inset = (1 - aspect / minRate) * 0.5f;
                Anchor(new Vector2(0, inset), new Vector2(1, 1 - inset));
            }
            else
            {
                Anchor(new Vector2(1 - safe.width / w, 0), new Vector2(safe.width / w, 1));
            }
        }
        else
        {
            var maxRate = (float)Max_Screen_Hight / Max_Screen_Width;
            var minRate = (float)Min_Screen_Hight / Min_Screen_Width;
            var aspect = h / w;
            var notch = (h - safe.height) / h;
            if (aspect > maxRate)
            {
                var inset = (1 - maxRate / aspect) * 0.5f;
                Anchor(new Vector2(0, inset + notch), new Vector2(1, 1 - inset - notch));
            }
            else if (aspect < minRate)
            {
                var inset = (1 - aspect / minRate) * 0.5f;
                Anchor(new Vector2(inset, notch), new Vector2(1 - inset, 1 - notch));
            }
            else
            {
                Anchor(new Vector2(0, notch), new Vector2(1, 1 - notch));
            }
        }

        ScreenBlack.Instance.SetRectInfo(rect, island);
    }

    private void Anchor(Vector2 min, Vector2 max)
    {
        rect!.anchorMin = min;
        rect.anchorMax = max;
    }
}
