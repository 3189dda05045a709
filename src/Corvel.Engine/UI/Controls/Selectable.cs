using Corvel.Engine.EventSystems;

namespace Corvel.Engine.UI;

/// <summary>
/// Base of the controls: interactable or not (its own flag and the canvas groups above), a visual
/// state from the pointer and the selection (normal, highlighted, pressed, selected, disabled)
/// shown on the target graphic by a colour tint or a sprite swap.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private Transition m_Transition = Transition.ColorTint;
    [SerializeField] private ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    [SerializeField] private SpriteState m_SpriteState;
    [SerializeField] private Graphic? m_TargetGraphic;

    private bool _pointerInside;
    private bool _pointerDown;
    private bool _selected;

    public enum Transition
    {
        None = 0,
        ColorTint = 1,
        SpriteSwap = 2,
        Animation = 3,
    }

    protected enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value)
            {
                return;
            }

            m_Interactable = value;
            if (!value && EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, gameObject))
            {
                es.SetSelectedGameObject(null);
            }

            ApplyState(true);
        }
    }

    public Transition transition
    {
        get => m_Transition;
        set
        {
            m_Transition = value;
            ApplyState(true);
        }
    }

    public ColorBlock colors
    {
        get => m_Colors;
        set
        {
            m_Colors = value;
            ApplyState(true);
        }
    }

    public SpriteState spriteState
    {
        get => m_SpriteState;
        set
        {
            m_SpriteState = value;
            ApplyState(true);
        }
    }

    /// <summary>The graphic that shows the state; found on the same object when not set.</summary>
    public Graphic? targetGraphic
    {
        get => m_TargetGraphic;
        set
        {
            m_TargetGraphic = value;
            ApplyState(true);
        }
    }

    public Image? image
    {
        get => m_TargetGraphic as Image;
        set => targetGraphic = value;
    }

    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _selected ? SelectionState.Selected
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Its own flag and every canvas group above allow interaction.</summary>
    public virtual bool IsInteractable() => m_Interactable && CanvasGroup.AllowsInteraction(transform);

    public virtual void Select()
    {
        if (EventSystem.current is { alreadySelecting: false } es)
        {
            es.SetSelectedGameObject(gameObject);
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable())
        {
            return;
        }

        _pointerDown = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        _pointerDown = false;
        ApplyState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ApplyState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ApplyState(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _selected = true;
        ApplyState(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _selected = false;
        ApplyState(false);
    }

    internal override void InternalAwake()
    {
        base.InternalAwake();
        if (m_TargetGraphic is null)
        {
            m_TargetGraphic = GetComponent<Graphic>();
        }
    }

    internal override void InternalEnable()
    {
        base.InternalEnable();
        ApplyState(true);
    }

    internal override void InternalDisable()
    {
        base.InternalDisable();
        _pointerDown = false;
        _pointerInside = false;
        _selected = false;
        ApplyState(true);
    }

    /// <summary>Shows the current state on the target graphic (at once, or fading over the colour block's duration).</summary>
    protected void ApplyState(bool instant)
    {
        var graphic = m_TargetGraphic is not null && IsAlive(m_TargetGraphic) ? m_TargetGraphic : null;
        if (graphic is null || !IsAlive(this))
        {
            return;
        }

        var state = currentSelectionState;
        switch (m_Transition)
        {
            case Transition.ColorTint:
                var tint = state switch
                {
                    SelectionState.Highlighted => m_Colors.highlightedColor,
                    SelectionState.Pressed => m_Colors.pressedColor,
                    SelectionState.Selected => m_Colors.selectedColor,
                    SelectionState.Disabled => m_Colors.disabledColor,
                    _ => m_Colors.normalColor,
                };
                graphic.CrossFadeColor(tint * m_Colors.colorMultiplier, instant ? 0f : m_Colors.fadeDuration, true, true);
                break;
            case Transition.SpriteSwap when graphic is Image img:
                img.overrideSprite = state switch
                {
                    SelectionState.Highlighted => m_SpriteState.highlightedSprite,
                    SelectionState.Pressed => m_SpriteState.pressedSprite,
                    SelectionState.Selected => m_SpriteState.selectedSprite,
                    SelectionState.Disabled => m_SpriteState.disabledSprite,
                    _ => null,
                };
                break;
        }
    }
}
