using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>
/// The older screen set: switches between the landscape and portrait reference resolutions of its canvas
/// scalers and tells its <see cref="SafeArea"/> panels which way the screen stands.
/// </summary>
// HengPing and ShuPing (landscape, portrait) are spelled as the scripts call them.
public sealed class ScreenResolutionRatio : MonoSingleton<ScreenResolutionRatio>
{
    public int testHight = 1080;
    public int testWidth = 1920;

    /// <summary>The screen size in the current orientation.</summary>
    public int height = 1080;

    public int width = 1920;

    /// <summary>The design reference resolution: the long side, then the short side.</summary>
    public int standardHight = 1920;

    public int standardWidth = 1080;

    public CanvasScaler?[] canvasScalers = [];

    public SafeArea?[] safeAreas = [];

    /// <summary>Start in landscape.</summary>
    public bool InitStateHengping = true;

    /// <summary>Landscape: rotation between the two landscape orientations, landscape reference, match height.</summary>
    public void HengPing()
    {
        Turn(ScreenOrientation.LandscapeLeft, landscape: true);
        (height, width) = (testHight, testWidth);
        SetScalers(new Vector2(standardHight, standardWidth), match: 1f);
        SetLand(false);
    }

    /// <summary>Portrait: rotation between the two portrait orientations, portrait reference, match width.</summary>
    public void ShuPing()
    {
        Turn(ScreenOrientation.Portrait, landscape: false);
        (height, width) = (testWidth, testHight);
        SetScalers(new Vector2(standardWidth, standardHight), match: 0f);
        SetLand(true);
    }

    public void OpenAutoRoation()
    {
        Screen.autorotateToPortrait = Screen.autorotateToPortraitUpsideDown = true;
        Screen.autorotateToLandscapeLeft = Screen.autorotateToLandscapeRight = true;
        Screen.orientation = ScreenOrientation.AutoRotation;
    }

    public void CloseAutoRoation() => Turn(ScreenOrientation.Portrait, landscape: false, neverSleep: false);

    /// <summary>Does nothing; kept for the scripts that call it.</summary>
    public void ChangeScreen()
    {
    }

    protected override void Start()
    {
        SetScalers(new Vector2(standardHight, standardWidth), match: 1f);
        SetLand(false);
        if (InitStateHengping)
        {
            HengPing();
        }
        else
        {
            ShuPing();
        }
    }

    /// <summary>Stands the screen in <paramref name="orientation"/>, then lets it rotate only between the two orientations of that kind.</summary>
    private static void Turn(ScreenOrientation orientation, bool landscape, bool neverSleep = true)
    {
        Screen.orientation = orientation;
        Screen.autorotateToPortrait = Screen.autorotateToPortraitUpsideDown = !landscape;
        Screen.autorotateToLandscapeLeft = Screen.autorotateToLandscapeRight = landscape;
        Screen.orientation = ScreenOrientation.AutoRotation;
        if (neverSleep)
        {
            Screen.sleepTimeout = SleepTimeout.NeverSleep;
        }
    }

    private void SetScalers(Vector2 reference, float match)
    {
        foreach (var scaler in canvasScalers ?? [])
        {
            if (scaler != null)
            {
                scaler.referenceResolution = reference;
                scaler.matchWidthOrHeight = match;
            }
        }
    }

    private void SetLand(bool island)
    {
        foreach (var area in safeAreas ?? [])
        {
            if (area != null)
            {
                area.SetLand(island);
            }
        }
    }
}
