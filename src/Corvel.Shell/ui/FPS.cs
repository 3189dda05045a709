using System.Globalization;
using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>
/// A frames-per-second overlay: counts frames over <see cref="f_UpdateInterval"/> seconds of real time and
/// shows the rate as "FPS:" and a whole number, in screen pixels at (100, 5) from the top-left, above
/// every other layer.
/// </summary>
public class FPS : MonoBehaviour
{
    /// <summary>The layer of the overlay: above every interface layer a game uses.</summary>
    public const int OverlaySortingOrder = short.MaxValue;

    public float f_UpdateInterval = 0.5f;

    /// <summary>Real time of the last measurement.</summary>
    public float f_LastInterval;

    /// <summary>Frames since the last measurement.</summary>
    public int i_Frames;

    /// <summary>The last measured rate.</summary>
    public float f_Fps;

    /// <summary>The label that shows the rate; its own overlay label is made when not configured.</summary>
    public Text? style;

    private GameObject? _overlay;

    protected override void Start()
    {
        base.Start();
        f_LastInterval = Time.realtimeSinceStartup;
        i_Frames = 0;
        style ??= MakeOverlay();
        style.color = Color.green;
        style.fontSize = 40;
        Show();
    }

    protected override void Update()
    {
        i_Frames++;
        var now = Time.realtimeSinceStartup;
        if (now > f_LastInterval + f_UpdateInterval)
        {
            f_Fps = i_Frames / (now - f_LastInterval);
            i_Frames = 0;
            f_LastInterval = now;
        }

        Show();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _overlay?.SetActive(true);
    }

    protected override void OnDisable()
    {
        _overlay?.SetActive(false);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (_overlay != null)
        {
            Destroy(_overlay);
        }

        base.OnDestroy();
    }

    private void Show()
    {
        if (style != null && IsAlive(style))
        {
            style.text = "FPS:" + f_Fps.ToString("F0", CultureInfo.InvariantCulture);
        }
    }

    private Text MakeOverlay()
    {
        _overlay = new GameObject("FPS overlay", typeof(RectTransform));
        _overlay.transform.SetParent(transform, false);
        var canvas = _overlay.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = OverlaySortingOrder;

        var label = new GameObject("FPS label", typeof(RectTransform));
        var rect = (RectTransform)label.transform;
        rect.SetParent(_overlay.transform, false);
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0f, 1f);
        rect.anchoredPosition = new Vector2(100f, -5f);
        rect.sizeDelta = new Vector2(125f, 40f);
        var text = label.AddComponent<Text>();
        text.raycastTarget = false;
        // A 40-pixel line is taller than the 40-pixel box; the figure shows whole rather than cut away.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.verticalOverflow = VerticalWrapMode.Overflow;
        return text;
    }
}
