/*
 * Routes left clicks and submit events through one private method, which raises the click event
 * only if the button is active and interactable at that moment.
 */
using Corvel.Engine.EventSystems;
using Corvel.Engine.Events;

namespace Corvel.Engine.UI;

/// <summary>Raises <see cref="onClick"/> when clicked (or submitted with the keyboard) while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private ButtonClickedEvent m_OnClick = new();

    public ButtonClickedEvent onClick
    {
        get => m_OnClick;
        // Null becomes a new, empty event, so Press can invoke the field without a null check.
        set => m_OnClick = value ?? new ButtonClickedEvent();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Other mouse buttons are ignored; OnSubmit has no such test.
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            Press();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (IsActive() && IsInteractable())
        {
            m_OnClick.Invoke();
        }
    }

    [Serializable]
    public class ButtonClickedEvent : UIEvent
    {
    }
}
