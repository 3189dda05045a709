using Corvel.Engine;

namespace Corvel;

/// <summary>The older set's filler bars: sized to the gaps a <see cref="SafeArea"/> panel leaves on the screen.</summary>
public sealed class ScreenBlack : MonoSingleton<ScreenBlack>
{
    public RectTransform? left;
    public RectTransform? right;
    public RectTransform? top;
    public RectTransform? bottom;

    /// <summary>
    /// Side bars get half the gap across the panel, top and bottom bars half the gap along it; a bar
    /// without a gap is hidden. In portrait (<paramref name="island"/>) the gaps are taken the other way round.
    /// </summary>
    public void SetRectInfo(RectTransform safeArea, bool island)
    {
        if (safeArea == null)
        {
            return;
        }

        var panel = safeArea.rect;
        float w = Screen.width;
        float h = Screen.height;
        var across = Math.Max(island ? h - panel.height : w - panel.width, 0);
        var along = Math.Max(island ? w - panel.width : h - panel.height, 0);
        Size(left, across, width: true);
        Size(right, across, width: true);
        Size(top, along, width: false);
        Size(bottom, along, width: false);
    }

    private static void Size(RectTransform? bar, float gap, bool width)
    {
        if (bar == null)
        {
            return;
        }

        bar.gameObject.SetActive(gap > 0);
        if (gap > 0)
        {
            var size = bar.sizeDelta;
            bar.sizeDelta = width ? new Vector2(gap * 0.5f, size.y) : new Vector2(size.x, gap * 0.5f);
        }
    }
}
