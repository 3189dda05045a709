using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel.Shell.Tests.ScreenAdaptation;

/// <summary>
/// The mask and its panels on the headless screen: the usable areas for screens inside and outside the
/// 4:3–20:9 range and with a simulated notch, the four bars the mask lays out (read off their rectangles),
/// which panel is on top, and orientation switches turning the screen.
/// </summary>
[Collection("Engine")]
public sealed class ScreenAdapterTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    private static ScreenAdapter Mask => ScreenAdapter.instance!;

    public static TheoryData<int, int, float, float, string> Screens => new()
    {
        // width, height, cut at each side, cut at top and bottom, the bars shown in landscape
        { 2048, 1536, 0f, 0f, "" },                 // 4:3: 2048 / 1.3333334 rounds to exactly 1536
        { 1920, 1080, 0f, 0f, "" },                 // 16:9
        { 2400, 1080, 0f, 0f, "" },                 // 20:9
        { 2560, 1080, 0.03125f, 0f, "left right" }, // wider than 20:9: 80 px at each side
        { 2048, 1600, 0f, 0.02f, "bottom top" },    // squarer than 4:3: 32 px above and below
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_usable_area_and_the_bars_follow_the_aspect_range(int width, int height, float x, float y, string bars)
    {
        Screen.SetSize(width, height);
        NewMask();

        var limit = ScreenAdapter.GetLimitRange(ScreenAdapter.WidestRate, ScreenAdapter.NarrowestRate);
        Assert.Equal(x, limit.x, 6);
        Assert.Equal(y, limit.y, 6);
        Assert.Equal(ScreenAdapter.MaskArea, ScreenAdapter.ShowArea);
        Assert.Equal(bars, Shown());
        if (x > 0)
        {
            Assert.Equal((80f, 1080f, -1280f), Bar(Mask.left!));
            Assert.Equal((80f, 1080f, 1280f), Bar(Mask.right!));
        }

        if (y > 0)
        {
            Assert.Equal((2048f, 32f, -800f), Bar(Mask.bottom!, vertical: true));
            Assert.Equal((2048f, 32f, 800f), Bar(Mask.top!, vertical: true));
        }
    }

    [Fact]
    public void A_clipping_panel_on_top_makes_the_bars_follow_the_notch_and_its_removal_restores_the_aspect_bars()
    {
        // A 2436 × 1125 phone in landscape with its notch at the left; its aspect (2.165) is in range.
        Screen.SetSize(2436, 1125);
        Screen.safeAreaInset = new RectOffset(132, 0, 0, 0);
        NewMask();
        var notch = 132f / 2436;
        Assert.Equal(0f, ScreenAdapter.MaskArea.x);
        Assert.Equal(notch, ScreenAdapter.ShowArea.x, 6);
        Assert.Equal(2436 - 2 * 132, ScreenAdapter.SafeWidth, 2);

        var game = Panel("Game", order: 1);
        Assert.Equal("", Shown());
        Assert.Equal(new Vector2(notch, 0), game.GetComponent<RectTransform>()!.anchorMin);

        var popup = Panel("Popup", order: 2, clip: true);
        Assert.Same(popup, ScreenAdapter.lastTick);
        Assert.Equal("left right", Shown());
        Assert.Equal((132f, 1125f, -1218f), Bar(Mask.left!), new BarComparer());

        popup.gameObject.SetActive(false);
        Assert.Same(game, ScreenAdapter.lastTick);
        Assert.Equal("", Shown());

        // The game can ask for the notch to be blacked out whatever is on top.
        ScreenAdapter.ClipUnsafeAreaByGame = true;
        Assert.Equal("left right", Shown());
    }

    [Fact]
    public void Panels_stack_by_order_and_among_equal_orders_the_first_registered_stays_on_top()
    {
        Screen.SetSize(1920, 1080);
        NewMask();
        var first = Panel("First", order: 5);
        var second = Panel("Second", order: 5);
        var low = Panel("Low", order: 0);
        Assert.Same(first, ScreenAdapter.lastTick);
        Assert.Equal([low, second, first], ScreenAdapter.safeUI);

        var high = Panel("High", order: 9);
        Assert.Same(high, ScreenAdapter.lastTick);

        var stranger = new GameObject("Stranger", typeof(RectTransform)).AddComponent<SafeAreaRect>();
        stranger.enabled = false;
        ScreenAdapter.DetachNeedMaskUI(stranger);
        Assert.Equal([low, second, first, high], ScreenAdapter.safeUI);
    }

    [Fact]
    public void A_panel_takes_its_own_rates_and_never_less_than_the_device_safe_area()
    {
        // 2400 × 1080 with a 100 px notch: a panel made for 16:9 at most is cut at the sides beyond both.
        Screen.SetSize(2400, 1080);
        Screen.safeAreaInset = new RectOffset(0, 100, 0, 0);
        NewMask();
        var panel = Panel("SixteenByNine", order: 0);
        var rect = panel.GetComponent<RectTransform>()!;
        Assert.Equal(100f / 2400, rect.anchorMin.x, 6);

        panel.OperatorMaxRate = 16f / 9;
        var sides = (2400 - 1080 * (16f / 9)) * 0.5f / 2400;
        Assert.Equal(sides, rect.anchorMin.x, 5);
        Assert.Equal(1 - sides, rect.anchorMax.x, 5);
        Assert.Equal(0f, rect.anchorMin.y);
    }

    [Fact]
    public void Switching_to_portrait_turns_the_screen_and_lays_panels_and_bars_along_the_other_axis()
    {
        Screen.SetSize(960, 540);
        Screen.safeAreaInset = new RectOffset(60, 0, 0, 0);
        NewMask();
        var panel = Panel("Popup", order: 0, clip: true);
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.orientation);

        ScreenAdapter.SetOrientation(4);
        Assert.True(ScreenAdapter.IsLandscape());
        Assert.Equal((960, 540), (Screen.width, Screen.height));
        Assert.True(Screen.autorotateToLandscapeLeft && !Screen.autorotateToPortrait);

        ScreenAdapter.SetOrientation(1);
        Assert.False(ScreenAdapter.IsLandscape());
        Assert.Equal((540, 960), (Screen.width, Screen.height));
        Assert.True(Screen.autorotateToPortrait);
        Assert.False(Screen.autorotateToPortraitUpsideDown || Screen.autorotateToLandscapeLeft);
        var notch = 60f / 960;
        Assert.Equal(new Vector2(0, notch), panel.GetComponent<RectTransform>()!.anchorMin);
        Assert.Equal("bottom top", Shown());
        Assert.Equal((540f, 60f, -480f), Bar(Mask.bottom!, vertical: true));
        Assert.Equal((540f, 60f, 480f), Bar(Mask.top!, vertical: true));

        ScreenAdapter.SetOrientation(3);
        Assert.Equal((960, 540), (Screen.width, Screen.height));
        Assert.Equal("left right", Shown());
    }

    [Fact]
    public void A_second_mask_is_a_configuration_error_and_the_first_one_stays()
    {
        Screen.SetSize(1920, 1080);
        var first = NewMask();
        NewMask();

        Assert.Same(first, ScreenAdapter.instance);
        Assert.Contains(ScreenAdapter.SecondMaskError, _t.Errors);
    }

    /// <summary>A pixel canvas carrying the mask (bars made by the mask itself).</summary>
    private static ScreenAdapter NewMask()
    {
        var go = new GameObject("Mask", typeof(RectTransform));
        go.AddComponent<Canvas>().sortingOrder = 100;
        return go.AddComponent<ScreenAdapter>();
    }

    private static SafeAreaRect Panel(string name, int order, bool clip = false)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.SetActive(false);
        var panel = go.AddComponent<SafeAreaRect>();
        panel.order = order;
        panel.ClipUnSafeArea = clip;
        go.SetActive(true);
        return panel;
    }

    private static string Shown() => string.Join(" ", new[] { ("left", Mask.left), ("right", Mask.right), ("bottom", Mask.bottom), ("top", Mask.top) }
        .Where(b => b.Item2!.gameObject.activeSelf).Select(b => b.Item1));

    /// <summary>A bar's size and its position along the axis it sits on.</summary>
    private static (float, float, float) Bar(RectTransform bar, bool vertical = false) =>
        (bar.sizeDelta.x, bar.sizeDelta.y, vertical ? bar.localPosition.y : bar.localPosition.x);

    private sealed class BarComparer : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            Math.Abs(a.Item1 - b.Item1) < 0.01f && Math.Abs(a.Item2 - b.Item2) < 0.01f && Math.Abs(a.Item3 - b.Item3) < 0.01f;

        public int GetHashCode((float, float, float) value) => 0;
    }
}
