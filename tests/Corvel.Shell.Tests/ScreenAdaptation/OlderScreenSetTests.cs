using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel.Shell.Tests.ScreenAdaptation;

/// <summary>
/// The older set on the headless screen: the resolution switch drives its scalers and panels, each physics
/// step re-anchors a panel to the screen and its safe area and sizes the filler bars to the gaps; and the
/// fixed inset for 1125 × 2436 screens.
/// </summary>
[Collection("Engine")]
public sealed class OlderScreenSetTests : IDisposable
{
    private const double Step = 0.02;
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_switch_starts_in_landscape_and_portrait_swaps_reference_match_and_panel_limits()
    {
        Screen.SetSize(540, 960);
        var (ratio, scaler, area) = OlderSet(startLandscape: true);
        _t.Host.Frame(Step);

        Assert.Equal(new Vector2(1920, 1080), scaler.referenceResolution);
        Assert.Equal(1f, scaler.matchWidthOrHeight);
        Assert.Equal((960, 540), (Screen.width, Screen.height));
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.orientation);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.False(area.island);
        Assert.Equal((2400, 1080, 1024, 768), Limits(area));

        ratio.ShuPing();

        Assert.Equal(new Vector2(1080, 1920), scaler.referenceResolution);
        Assert.Equal(0f, scaler.matchWidthOrHeight);
        Assert.Equal((1920, 1080), (ratio.height, ratio.width));
        Assert.Equal((540, 960), (Screen.width, Screen.height));
        Assert.True(Screen.autorotateToPortraitUpsideDown && !Screen.autorotateToLandscapeRight);
        Assert.True(area.island);
        Assert.Equal((1080, 2400, 768, 1024), Limits(area));

        ratio.OpenAutoRoation();
        Assert.True(Screen.autorotateToLandscapeLeft && Screen.autorotateToPortrait);
        ratio.CloseAutoRoation();
        Assert.False(Screen.autorotateToLandscapeLeft || Screen.autorotateToLandscapeRight);
    }

    public static TheoryData<int, int, int, float[], float, float> LandscapeScreens => new()
    {
        // width, height, notch at the left; anchors min x, min y, max x, max y; side bar width, top bar height
        { 1920, 1080, 0, [0, 0, 1, 1], 0, 0 },                       // 16:9, in range: the whole screen
        { 2560, 1080, 0, [0.03125f, 0, 0.96875f, 1], 80, 0 },        // wider than 20:9: cut at the sides
        { 1280, 1024, 0, [0, 0.03125f, 1, 0.96875f], 0, 32 },        // squarer than 4:3: cut above and below
        { 2436, 1125, 132, [132f / 2436, 0, 2304f / 2436, 1], 132, 0 }, // a notch: trimmed by its width on both sides
    };

    [Theory]
    [MemberData(nameof(LandscapeScreens))]
    public void Each_physics_step_anchors_the_panel_to_the_screen_and_sizes_the_filler_bars(int width, int height, int notch, float[] anchors, float side, float topBar)
    {
        Screen.SetSize(width, height);
        Screen.safeAreaInset = new RectOffset(notch, 0, 0, 0);
        var (_, _, area) = OlderSet(startLandscape: true);
        var black = Filler();
        _t.Host.Frame(Step);

        var rect = area.rect!;
        Assert.Equal(anchors, [rect.anchorMin.x, rect.anchorMin.y, rect.anchorMax.x, rect.anchorMax.y], new Close());
        Assert.Equal(side > 0, black.left!.gameObject.activeSelf);
        Assert.Equal(topBar > 0, black.top!.gameObject.activeSelf);
        if (side > 0)
        {
            Assert.Equal(side, black.right!.sizeDelta.x, 1);
        }

        if (topBar > 0)
        {
            Assert.Equal(topBar, black.bottom!.sizeDelta.y, 1);
        }

        // Later physics steps follow a new screen (the canvas takes its new size in the frame's layout).
        Screen.SetSize(1920, 1080);
        Screen.safeAreaInset = null;
        _t.Host.Frame(Step);
        _t.Host.Frame(Step);
        Assert.Equal(Vector2.one, rect.anchorMax);
        Assert.False(black.left.gameObject.activeSelf || black.top.gameObject.activeSelf);
    }

    [Fact]
    public void In_portrait_the_panel_keeps_clear_of_a_top_notch()
    {
        Screen.SetSize(1080, 2400);
        Screen.safeAreaInset = new RectOffset(0, 0, 120, 0);
        var (_, _, area) = OlderSet(startLandscape: false);
        _t.Host.Frame(Step);

        var notch = 120f / 2400;
        Assert.True(area.island);
        Assert.Equal(new Vector2(0, notch), area.rect!.anchorMin);
        Assert.Equal(new Vector2(1, 1 - notch), area.rect.anchorMax);
    }

    public static TheoryData<int, int, float, float, float, float> Phones => new()
    {
        // screen; offset min x, min y, max x, max y with a reference resolution of height 1920
        { 1125, 2436, 0, 1920 * 0.054187194f, 0, -1920 * 0.054187194f },
        { 2436, 1125, 1920f / 1125 * 132, 1920 * 0.056f, -1920f / 1125 * 132, 0 },
        { 1080, 2400, 5, 6, -7, -8 },
    };

    [Theory]
    [MemberData(nameof(Phones))]
    public void The_fixed_inset_applies_to_1125_by_2436_screens_only(int width, int height, float minX, float minY, float maxX, float maxY)
    {
        Screen.SetSize(width, height);
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.gameObject.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1080, 1920);
        var go = new GameObject("Panel", typeof(RectTransform));
        go.SetActive(false);
        go.transform.SetParent(canvas.transform, false);
        var panel = (RectTransform)go.transform;
        panel.anchorMin = Vector2.zero;
        panel.anchorMax = Vector2.one;
        panel.offsetMin = new Vector2(5, 6);
        panel.offsetMax = new Vector2(-7, -8);
        go.AddComponent<AutoSetAnchorPosForIphonex>().mCanvas = canvas;
        go.SetActive(true);

        Assert.Equal([minX, minY, maxX, maxY], [panel.offsetMin.x, panel.offsetMin.y, panel.offsetMax.x, panel.offsetMax.y], new Close());
    }

    private static (int, int, int, int) Limits(SafeArea area) =>
        (area.Max_Screen_Width, area.Max_Screen_Hight, area.Min_Screen_Width, area.Min_Screen_Hight);

    /// <summary>A pixel canvas with a stretched panel under a <see cref="SafeArea"/>, a scaler and the switch driving both.</summary>
    private static (ScreenResolutionRatio, CanvasScaler, SafeArea) OlderSet(bool startLandscape)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("Panel", typeof(RectTransform));
        panel.transform.SetParent(canvas.transform, false);
        var area = panel.AddComponent<SafeArea>();
        area.rect = (RectTransform)panel.transform;
        area.rect.offsetMin = area.rect.offsetMax = Vector2.zero;
        var scaler = new GameObject("OtherCanvas", typeof(RectTransform)).AddComponent<CanvasScaler>();
        var go = new GameObject("ScreenResolutionRatio");
        go.SetActive(false);
        var ratio = go.AddComponent<ScreenResolutionRatio>();
        ratio.canvasScalers = [scaler];
        ratio.safeAreas = [area];
        ratio.InitStateHengping = startLandscape;
        go.SetActive(true);
        return (ratio, scaler, area);
    }

    private static ScreenBlack Filler()
    {
        var black = ScreenBlack.Instance;
        black.left = Bar("Left");
        black.right = Bar("Right");
        black.top = Bar("Top");
        black.bottom = Bar("Bottom");
        return black;
    }

    private static RectTransform Bar(string name) => (RectTransform)new GameObject(name, typeof(RectTransform)).transform;

    private sealed class Close : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-4f;

        public int GetHashCode(float value) => 0;
    }
}
