using Corvel.Engine;
using Corvel.Engine.EventSystems;

namespace Corvel;

/// <summary>On a button: plays the interface click sound on the pointer event chosen by <see cref="Trigger"/>.</summary>
public sealed class ClickSound : MonoBehaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public const string ClickBundle = "lobby/uiclicksound";

    public const string ClickClip = "click";

    public UIPlaySoundTrigger Trigger = UIPlaySoundTrigger.PointerClick;

    /// <summary>Kept for the scenes that set it; every kind plays the same clip.</summary>
    public UISoundMode UISound = UISoundMode.click;

    public void OnPointerClick(PointerEventData eventData) => PlayOn(UIPlaySoundTrigger.PointerClick);

    public void OnPointerDown(PointerEventData eventData) => PlayOn(UIPlaySoundTrigger.PointerDown);

    public void OnPointerUp(PointerEventData eventData) => PlayOn(UIPlaySoundTrigger.PointerUp);

    private void PlayOn(UIPlaySoundTrigger pointerEvent)
    {
        if (Trigger == pointerEvent)
        {
            SoundPlayerManager.Instance.PlayGameSound(ClickBundle, ClickClip);
        }
    }
}
