using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel.App.Dev;

/// <summary>
/// The development mode's error panel: over everything else, the file at fault, its line and the message of
/// a source that does not build, while the previous good state keeps running underneath.
/// </summary>
public sealed class DevErrorPanel : MonoBehaviour
{
    public const string ObjectName = "DevErrorPanel";

    private Text? _title;
    private Text? _body;

    /// <summary>The error shown, or null while the panel is hidden.</summary>
    public DevError? Shown { get; private set; }

    /// <summary>The panel's texts as a player reads them: the title, then the file, line and message.</summary>
    public string Text => _title == null || _body == null ? "" : _title!.text + "\n" + _body!.text;

    /// <summary>A hidden panel on a canvas of its own, drawn above the app and its log viewer.</summary>
    public static DevErrorPanel Create()
    {
        var root = new GameObject(ObjectName, typeof(RectTransform));
        DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = 2000;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(720, 1280);
        var panel = root.AddComponent<DevErrorPanel>();

        var back = Child(root.transform, "Back", new Vector2(0, 0.45f), Vector2.one, Vector2.zero);
        var shade = back.AddComponent<Image>();
        shade.color = new Color(0.22f, 0.02f, 0.04f, 0.96f);
        panel._title = Label(back.transform, "Title", new Vector2(0, 0.86f), Vector2.one, 30, new Color(1f, 0.85f, 0.4f, 1f));
        panel._body = Label(back.transform, "Message", Vector2.zero, new Vector2(1, 0.86f), 22, Color.white);
        panel._body.alignment = TextAnchor.UpperLeft;
        root.SetActive(false);
        return panel;
    }

    public void Show(DevError error)
    {
        Shown = error;
        _title!.text = error.Title;
        _body!.text = "File: " + error.File + (error.Line is { } line ? "\nLine: " + line : "") + "\n\n" + error.Message;
        gameObject.SetActive(true);
    }

    public void Hide()
    {
        Shown = null;
        gameObject.SetActive(false);
    }

    private static GameObject Child(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 inset)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rect = (RectTransform)go.transform;
        rect.SetParent(parent, false);
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.offsetMin = inset;
        rect.offsetMax = -inset;
        return go;
    }

    private static Text Label(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, int size, Color color)
    {
        var text = Child(parent, name, anchorMin, anchorMax, new Vector2(24, 12)).AddComponent<Text>();
        text.fontSize = size;
        text.color = color;
        text.supportRichText = false;
        text.raycastTarget = false;
        text.alignment = TextAnchor.MiddleLeft;
        return text;
    }
}
