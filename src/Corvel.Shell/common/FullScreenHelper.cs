using Corvel.Engine;

namespace Corvel;

/// <summary>Centres its rectangle and sizes it to 1.2 times the screen, so backgrounds cover any aspect ratio.</summary>
public sealed class FullScreenHelper : MonoBehaviour
{
    public bool isActiveInUpdate;

    public RectTransform? rt;

    public void SetToFullScreen()
    {
        if (rt == null)
        {
            return;
        }

        rt!.anchorMin = new Vector2(0.5f, 0.5f);
        rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(Screen.width * 1.2f, Screen.height * 1.2f);
    }

    protected override void Awake()
    {
        rt = GetComponent<RectTransform>();
        SetToFullScreen();
    }

    protected override void Update()
    {
        if (isActiveInUpdate)
        {
            SetToFullScreen();
        }
    }
}
