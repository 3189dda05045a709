using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>
/// The central mask: works out the usable area from the screen, the device safe area and the supported
/// aspect range (20:9 down to 4:3), keeps the registry of <see cref="SafeAreaRect"/> panels ordered by
/// their <c>order</c>, covers what the panel on top must not use with four black bars, and switches the
/// orientation. One per app; its state is static so panels reach it without a reference. The bars sit on
/// the mask's own rectangle in screen pixels, so the mask belongs on a canvas without scaling; when the
/// scene gives it no bars it makes four black ones.
/// </summary>
public sealed class ScreenAdapter : MonoBehaviour
{
    /// <summary>The widest and the narrowest supported aspect ratio, long side over short side (20:9 and 4:3).</summary>
    public const float WidestRate = 2.2222223f;

    public const float NarrowestRate = 1.3333334f;

    // The system's own message for a scene with two masks.
    public const string SecondMaskError = "commommask can only be one";

    public RectTransform? top;
    public RectTransform? bottom;
    public RectTransform? left;
    public RectTransform? right;

    public static ScreenAdapter? instance;

    /// <summary>Usable area from the aspect limits only, as (x, y, 1 − x, 1 − y): the fractions cut at the left and the bottom.</summary>
    public static Rect MaskArea;

    /// <summary>Usable area from the aspect limits and the device safe area, in the same form.</summary>
    public static Rect ShowArea;

    /// <summary>The registered panels, ascending by order; the last is on top.</summary>
    public static List<SafeAreaRect> safeUI = new(32);

    public static SafeAreaRect? lastTick;
    public static Rect lastMaskRect;
    public static bool lastIsLand;
    public static bool currentIsLand;

    /// <summary>The screen's long and short side in pixels, taken at <see cref="Init"/>.</summary>
    public static int m_InitMax;

    public static int m_InitMin;

    private static bool m_clipUnsafe;

    /// <summary>Black out the unsafe areas whatever panel is on top.</summary>
    public static bool ClipUnsafeAreaByGame
    {
        get => m_clipUnsafe;
        set
        {
            if (m_clipUnsafe != value)
            {
                m_clipUnsafe = value;
                TryUpdateMaskRect();
            }
        }
    }

    /// <summary>Width in pixels of the area left by the device safe area and the aspect limits (landscape).</summary>
    public static float SafeWidth => (1 - 2 * ShowArea.x) * m_InitMax;

    public static float SafeHeight => (1 - 2 * ShowArea.y) * m_InitMin;

    /// <summary>Takes the screen's sides, turns to landscape and works out both usable areas.</summary>
    public static void Init()
    {
        m_InitMax = Math.Max(Screen.width, Screen.height);
        m_InitMin = Math.Min(Screen.width, Screen.height);
        SetOrientation((int)ScreenOrientation.LandscapeLeft);

        var safe = Screen.safeArea;
        float screenLong = m_InitMax;
        var safeLong = Math.Max(safe.width, safe.height);
        var notch = Math.Abs(screenLong - safeLong) > 0.01f ? Math.Max(safe.x, screenLong - (safeLong + safe.x)) / screenLong : safe.x;
        var limit = GetLimitRange(WidestRate, NarrowestRate);
        MaskArea = new Rect(limit.x, limit.y, 1 - limit.x, 1 - limit.y);
        var side = Math.Max(limit.x, notch);
        ShowArea = new Rect(side, limit.y, 1 - side, 1 - limit.y);

        // Panels placed before the areas were known, and the bars, take the areas just worked out.
        RefreshExistUI();
        TryUpdateMaskRect();
    }

    /// <summary>3 and 4 (the two landscape orientations) turn to landscape, anything else to portrait.</summary>
    public static void SetOrientation(int orientation)
    {
        var land = orientation is (int)ScreenOrientation.LandscapeLeft or (int)ScreenOrientation.LandscapeRight;
        if (land == currentIsLand)
        {
            return;
        }

        var screenLand = Screen.orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        if (screenLand != land)
        {
            Screen.orientation = (ScreenOrientation)orientation;
        }

        Screen.autorotateToPortrait = !land;
        Screen.autorotateToPortraitUpsideDown = false;
        Screen.autorotateToLandscapeLeft = land;
        Screen.autorotateToLandscapeRight = land;
        Screen.orientation = ScreenOrientation.AutoRotation;
        currentIsLand = land;
        RefreshExistUI();
        TryUpdateMaskRect();
    }

    public static bool IsLandscape() => currentIsLand;

    /// <summary>
    /// The fractions to cut so the screen fits the range: at each side when it is wider than
    /// <paramref name="wrate"/>, at top and bottom when it is squarer than <paramref name="hrate"/>.
    /// </summary>
    public static Vector2 GetLimitRange(float wrate, float hrate)
    {
        float w = m_InitMax;
        float h = m_InitMin;
        var excess = w - h * wrate;
        var x = excess > 2f ? excess * 0.5f / w : 0f;
        var y = w / hrate < h ? (h - w / hrate) * 0.5f / h : 0f;
        return new Vector2(x, y);
    }

    /// <summary>The limit fractions, never less than the device safe area's.</summary>
    public static Vector2 GetSafeLimitRange(float wrate, float hrate)
    {
        var limit = GetLimitRange(wrate, hrate);
        return new Vector2(Math.Max(limit.x, ShowArea.x), Math.Max(limit.y, ShowArea.y));
    }

    /// <summary>Registers a panel after the last one of a lower order (so among equal orders the earliest stays on top).</summary>
    public static void AttachNeedMaskUI(SafeAreaRect safe)
    {
        if (safe == null || safeUI.Contains(safe))
        {
            return;
        }

        var at = 0;
        for (var i = safeUI.Count - 1; i >= 0; i--)
        {
            if (safeUI[i].order < safe.order)
            {
                at = i + 1;
                break;
            }
        }

        safeUI.Insert(at, safe);
        TryUpdateMaskRect();
    }

    public static void DetachNeedMaskUI(SafeAreaRect safe)
    {
        var at = safeUI.IndexOf(safe);
        if (at < 0)
        {
            return;
        }

        var wasTop = at == safeUI.Count - 1;
        safeUI.RemoveAt(at);
        if (wasTop)
        {
            TryUpdateMaskRect();
        }
    }

    /// <summary>Places every registered panel again, from the top one down.</summary>
    public static void RefreshExistUI()
    {
        for (var i = safeUI.Count - 1; i >= 0; i--)
        {
            safeUI[i].ApplySafeArea();
        }
    }

    /// <summary>Lays out the bars for the panel on top, unless the mask and orientation are those last laid out.</summary>
    public static void TryUpdateMaskRect()
    {
        var rect = MaskArea;
        lastTick = null;
        if (safeUI.Count > 0)
        {
            lastTick = safeUI[^1];
            if (lastTick.ClipUnSafeArea || m_clipUnsafe)
            {
                rect = ShowArea;
            }
        }

        // Without a mask there is nothing to lay out, and nothing is recorded that would keep a later mask from it.
        if (instance == null || (rect == lastMaskRect && currentIsLand == lastIsLand))
        {
            return;
        }

        lastMaskRect = rect;
        lastIsLand = currentIsLand;
        instance.LayOutBars(rect);
    }

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Debug.LogError(SecondMaskError);
            return;
        }

        instance = this;
        if (top == null && bottom == null && left == null && right == null)
        {
            MakeBars();
        }

        Init();
    }

    /// <summary>The mask goes with its interface root; a new one starts afresh.</summary>
    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        instance = null;
        safeUI.Clear();
        lastTick = null;
        lastMaskRect = default;
        lastIsLand = currentIsLand = m_clipUnsafe = false;
        MaskArea = ShowArea = default;
        m_InitMax = m_InitMin = 0;
    }

    private void LayOutBars(Rect r)
    {
        foreach (var bar in new[] { top, bottom, left, right })
        {
            if (bar != null)
            {
                bar.gameObject.SetActive(false);
            }
        }

        // Portrait is landscape with the axes swapped: the side bars come from the cut along the short side.
        if (currentIsLand)
        {
            LayOut(r.x, r.width, r.y, r.height, m_InitMax, m_InitMin);
        }
        else
        {
            LayOut(r.y, r.height, r.x, r.width, m_InitMin, m_InitMax);
        }
    }

    /// <summary>Side bars for the cut across the screen's width, top and bottom bars for the cut across its height (both in the current orientation).</summary>
    private void LayOut(float sideCut, float sideKeep, float capCut, float capKeep, float width, float height)
    {
        if (sideCut > 0.01f)
        {
            Place(left, new Vector2(sideCut * width, height), new Vector2(-Ceil(width * 0.5f), 0));
        }

        if (sideKeep < 0.99f)
        {
            Place(right, new Vector2(sideCut * width, height), new Vector2(Ceil(width * 0.5f), 0));
        }

        if (capCut > 0.01f)
        {
            Place(bottom, new Vector2(width, Ceil(capCut * height)), new Vector2(0, -Ceil(height * 0.5f)));
        }

        if (capKeep < 0.99f)
        {
            // Not rounded, unlike the other three.
            Place(top, new Vector2(width, Ceil(capCut * height)), new Vector2(0, height * 0.5f));
        }
    }

    private static float Ceil(float value) => MathF.Ceiling(value);

    private static void Place(RectTransform? bar, Vector2 size, Vector2 position)
    {
        if (bar == null)
        {
            return;
        }

        bar.sizeDelta = size;
        bar.localPosition = new Vector3(position.x, position.y, 0);
        bar.gameObject.SetActive(true);
    }

    /// <summary>Four black bars, each anchored at the mask's centre and pivoted on the screen edge it covers.</summary>
    private void MakeBars()
    {
        left = Bar("Left", new Vector2(0, 0.5f));
        right = Bar("Right", new Vector2(1, 0.5f));
        bottom = Bar("Bottom", new Vector2(0.5f, 0));
        top = Bar("Top", new Vector2(0.5f, 1));
    }

    private RectTransform Bar(string name, Vector2 pivot)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rect = (RectTransform)go.transform;
        rect.SetParent(transform, false);
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
        rect.pivot = pivot;
        go.AddComponent<Image>().color = Color.black;
        go.SetActive(false);
        return rect;
    }
}
