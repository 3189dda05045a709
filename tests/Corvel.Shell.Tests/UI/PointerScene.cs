using Corvel.Engine;
using Corvel.Engine.EventSystems;
using Corvel.Engine.UI;

namespace Corvel.Shell.Tests.UI;

/// <summary>
/// An 800 × 600 interface on the headless host with the pointer driven through the engine's event system,
/// frame by frame on the virtual clock (frames of 0.02 s).
/// </summary>
internal sealed class PointerScene : IDisposable
{
    public const double FrameTime = 0.02;

    public PointerScene(TestHost? host = null)
    {
        Host = host ?? new TestHost();
        _ownsHost = host is null;
        Screen.SetSize(800, 600);
        Input = SimulatedInput.Install();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var root = new GameObject("Canvas", typeof(RectTransform));
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
    }

    private readonly bool _ownsHost;

    public TestHost Host { get; }

    public SimulatedInput Input { get; }

    public Canvas Canvas { get; }

    /// <summary>A white image of <paramref name="size"/> centred at screen point <paramref name="centre"/>; drawn once so the pointer can hit it.</summary>
    public Image Image(string name, Vector2 size, Vector2 centre, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rect = (RectTransform)go.transform;
        rect.SetParent(parent ?? Canvas.transform, false);
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = size;
        rect.position = new Vector3(centre.x, centre.y, 0f);
        var image = go.AddComponent<Image>();
        Frame();
        return image;
    }

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Host.Host.Frame(FrameTime);
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of virtual time.</summary>
    public void Wait(double seconds) => Frame((int)Math.Round(seconds / FrameTime));

    public void Press(float x, float y)
    {
        Input.MoveTo(x, y);
        Input.Press();
        Frame();
    }

    public void MoveTo(float x, float y)
    {
        Input.MoveTo(x, y);
        Frame();
    }

    public void Release()
    {
        Input.Release();
        Frame();
    }

    /// <summary>Presses at a point, holds for <paramref name="seconds"/> (counted from the press frame) and releases there.</summary>
    public void Hold(float x, float y, double seconds)
    {
        Press(x, y);
        Wait(seconds - FrameTime);
        Release();
    }

    public void Click(float x, float y) => Hold(x, y, FrameTime);

    public void Dispose()
    {
        if (_ownsHost)
        {
            Host.Dispose();
        }
    }
}
