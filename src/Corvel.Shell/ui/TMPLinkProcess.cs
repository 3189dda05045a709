using Corvel.Engine;
using Corvel.Engine.EventSystems;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>Tells the scripts which link of its rich-text label was clicked: the link's id and its visible text.</summary>
public class TMPLinkProcess : MonoBehaviour, IPointerClickHandler
{
    public Action<string, string>? clickCallBack;

    /// <summary>The name or path of the scene object whose camera draws the interface.</summary>
    public string uiCamPath = "UICamera";

    /// <summary>
    /// The interface camera's object, found at creation; null when there is none. Every canvas draws as a
    /// screen overlay here, so a link is found by its screen point whichever camera that object holds.
    /// </summary>
    public GameObject? cam;

    private Text? _label;

    public void OnPointerClick(PointerEventData eventData)
    {
        // The pointer where it is now, not where the event says: the link under the finger as the player sees it.
        Vector2 pointer = Input.mousePosition;
        if (_label != null && _label.FindLink(pointer, out var link))
        {
            ScriptCallback.Prune(ref clickCallBack)?.Invoke(link.Id, link.Text);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _label = GetComponent<Text>();
        cam = GameObject.Find(uiCamPath);
    }
}
