using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.UI;

/// <summary>Builds small interface scenes and reads back what the frame drew.</summary>
internal static class UiScene
{
    public static Canvas Canvas(string name = "Canvas", Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null)
        {
            go.transform.SetParent(parent, false);
        }

        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A child rectangle; the anchors default to the parent's centre.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 size, Vector2? position = null, Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.anchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position ?? Vector2.zero;
        return rt;
    }

    public static Image Image(Transform parent, string name, Vector2 size, Vector2? position = null, Color? color = null)
    {
        var image = Rect(parent, name, size, position).gameObject.AddComponent<Image>();
        image.color = color ?? Color.white;
        return image;
    }

    /// <summary>Screen bounds (pixels, y down) of everything <paramref name="source"/> drew this frame; null when it drew nothing.</summary>
    public static Rect? DrawnBounds(Object source) => DrawnArea.Of(source);

    /// <summary>The sources of the frame's batches, in drawing order, by name.</summary>
    public static string[] DrawOrder()
    {
        var names = new List<string>();
        foreach (var b in DrawList.Current.Batches)
        {
            names.Add(b.Source?.name ?? "?");
        }

        return names.ToArray();
    }

    public static void AssertRect(Rect expected, Rect? actual, float tolerance = 0.01f)
    {
        Assert.True(actual.HasValue, "nothing was drawn");
        var a = actual!.Value;
        Assert.True(Math.Abs(expected.xMin - a.xMin) <= tolerance && Math.Abs(expected.yMin - a.yMin) <= tolerance
            && Math.Abs(expected.xMax - a.xMax) <= tolerance && Math.Abs(expected.yMax - a.yMax) <= tolerance,
            $"expected {expected}, drawn {a}");
    }
}
