using Corvel.Engine.Lists;
using Corvel.Engine.Tests.UI;
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.Lists;

/// <summary>
/// A 300×400 clipped scroll view centred on an 800×600 screen (its viewport spans x 250…550 and
/// y 100…500, y down), an item template "Row" (an image with a label "#index"), and a reading of
/// the frame's draw list: which items were drawn where, and what their labels say.
/// </summary>
internal sealed class ListScene
{
    public const float ViewLeft = 250f;
    public const float ViewTop = 100f;
    public const float ViewWidth = 300f;
    public const float ViewHeight = 400f;

    public ListScene()
    {
        Screen.SetSize(800, 600);
        var canvas = UiScene.Canvas();
        var view = UiScene.Image(canvas.transform, "view", new Vector2(ViewWidth, ViewHeight), null, new Color(0.1f, 0.1f, 0.1f, 1f));
        view.gameObject.AddComponent<RectMask2D>();
        View = view.gameObject;
        Content = UiScene.Rect(view.transform, "content", Vector2.zero, null, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        Scroll = View.AddComponent<ScrollRect>();
        Scroll.content = Content;
        Template = UiScene.Rect(Content, "Row", new Vector2(0, 50), null, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)).gameObject;
        Template.AddComponent<Image>().color = Color.white;
        var label = UiScene.Rect(Template.transform, "label", Vector2.zero, null, Vector2.zero, Vector2.one).gameObject.AddComponent<Engine.UI.Text>();
        label.color = Color.black;
    }

    public GameObject View { get; }

    public ScrollRect Scroll { get; }

    public RectTransform Content { get; }

    public GameObject Template { get; }

    /// <summary>How many objects were made from the template (shown and resting).</summary>
    public int ItemObjects => Content.GetComponentsInChildren<ScrollViewItem>(true).Length;

    public int ActiveItemObjects => Content.GetComponentsInChildren<ScrollViewItem>(false).Length;

    public T Add<T>()
        where T : VirtualScrollView
    {
        var view = View.AddComponent<T>();
        view.AddItemTemplate(Template);
        return view;
    }

    /// <summary>Fills an item for <paramref name="index"/>: its label reads "#index" (or <paramref name="text"/>).</summary>
    public static T Fill<T>(T item, int index, string? text = null)
        where T : ScrollViewItem
    {
        item.GetComponentInChildren<Engine.UI.Text>(true)!.text = text ?? "#" + index;
        return item;
    }

    /// <summary>The items the frame drew: the index each label shows and the screen rectangle of the item's image (y down), by index.</summary>
    public static SortedDictionary<int, Rect> Drawn()
    {
        var drawn = new SortedDictionary<int, Rect>();
        foreach (var batch in DrawList.Current.Batches)
        {
            if (batch.Source is not Image image || image.GetComponent<ScrollViewItem>() is null)
            {
                continue;
            }

            var text = image.GetComponentInChildren<Engine.UI.Text>(true)!.text;
            var index = int.Parse(text.TrimStart('#').Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(drawn.TryAdd(index, UiScene.DrawnBounds(image)!.Value), $"item {index} was drawn twice");
        }

        return drawn;
    }

    /// <summary>The item images that intersect the viewport, as the player sees them.</summary>
    public static int[] Visible() => Drawn().Where(d => d.Value.yMax > ViewTop && d.Value.yMin < ViewTop + ViewHeight && d.Value.xMax > ViewLeft && d.Value.xMin < ViewLeft + ViewWidth).Select(d => d.Key).ToArray();
}
