using Corvel.Engine.EventSystems;
using Corvel.Engine.UI;

namespace Corvel.Engine.Raylib.Tests;

/// <summary>Small interface scenes built in code, placed in window pixels (canvas at scale 1).</summary>
internal static class UiBuilder
{
    public static GameObject Canvas()
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        return go;
    }

    public static GameObject EventSystem() => new("EventSystem", typeof(EventSystem));

    /// <summary>A child whose rectangle is <paramref name="x"/>, <paramref name="y"/> (top-left, y down) and the given size inside its parent.</summary>
    public static GameObject Box(GameObject parent, string name, float x, float y, float width, float height)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent.transform, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(width, height);
        return go;
    }

    public static Image Image(GameObject parent, string name, float x, float y, float width, float height, Color color)
    {
        var image = Box(parent, name, x, y, width, height).AddComponent<Image>();
        image.color = color;
        return image;
    }
}
