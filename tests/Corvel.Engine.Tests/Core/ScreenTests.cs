/*
 * Checks how the static Screen reacts to orientation settings and to a simulated notch, starting
 * each test from a 540 by 960 portrait screen. Record collects the sizes that Screen asks the host
 * for, so a test can tell a turn from a setting that changes nothing.
 */
namespace Corvel.Engine.Tests.Core;

/// <summary>The screen on desktop: orientation changes turn it (and ask the host for the turned size); a simulated notch shapes the safe area.</summary>
[Collection("Engine")]
public sealed class ScreenTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly List<(int, int)> _requests = [];

    public ScreenTests()
    {
        Screen.SetSize(540, 960);
        // Subscribed after SetSize, so the list holds only what the test itself causes. Dispose
        // must unsubscribe, because the static event would otherwise keep calling this instance.
        Screen.ResolutionRequested += Record;
    }

    public void Dispose()
    {
        Screen.ResolutionRequested -= Record;
        _t.Dispose();
    }

    [Fact]
    public void A_fixed_orientation_of_the_other_shape_turns_the_screen_at_once_and_asks_the_host_for_the_turned_size()
    {
        Screen.orientation = ScreenOrientation.Portrait;
        Assert.Empty(_requests);

        Screen.orientation = ScreenOrientation.LandscapeRight;
        Assert.Equal((960, 540), (Screen.width, Screen.height));
        // The screen is already landscape, so going from right to left adds no second request.
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        Assert.Equal([(960, 540)], _requests);

        Screen.orientation = ScreenOrientation.PortraitUpsideDown;
        Assert.Equal([(960, 540), (540, 960)], _requests);
    }

    [Fact]
    public void Automatic_rotation_turns_the_screen_only_when_its_shape_is_not_allowed()
    {
        Screen.orientation = ScreenOrientation.AutoRotation;
        Screen.autorotateToLandscapeLeft = false;
        Screen.autorotateToPortrait = false;
        Assert.Empty(_requests);

        // Upside-down was the last portrait shape allowed; with it gone only landscape right
        // remains, so the screen turns.
        Screen.autorotateToPortraitUpsideDown = false;
        Assert.Equal((960, 540), (Screen.width, Screen.height));

        // Nothing allowed at all: the screen stays as it is.
        Screen.autorotateToLandscapeRight = false;
        Assert.Equal([(960, 540)], _requests);

        // A square has the same size when turned, so there is nothing to ask for.
        Screen.SetSize(600, 600);
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        Assert.Single(_requests);
    }

    [Fact]
    public void The_safe_area_is_the_screen_less_the_simulated_notch_unless_one_is_set()
    {
        Assert.Equal(new Rect(0, 0, 540, 960), Screen.safeArea);

        Screen.safeAreaInset = new RectOffset(left: 10, right: 20, top: 30, bottom: 40);
        // The origin is at the bottom left: x is 10, y is the bottom inset 40, width 540 - 30 =
        // 510, height 960 - 70 = 890.
        Assert.Equal(new Rect(10, 40, 510, 890), Screen.safeArea);

        // An inset that leaves nothing leaves an empty area, never a negative one.
        Screen.safeAreaInset = new RectOffset(left: 400, right: 400, top: 0, bottom: 2000);
        // The bottom inset of 2000 is capped at the height 960, and the width 540 - 800 becomes 0.
        Assert.Equal(new Rect(400, 960, 0, 0), Screen.safeArea);

        Screen.safeArea = new Rect(1, 2, 3, 4);
        Assert.Equal(new Rect(1, 2, 3, 4), Screen.safeArea);
    }

    private void Record(int width, int height, bool fullscreen) => _requests.Add((width, height));
}
