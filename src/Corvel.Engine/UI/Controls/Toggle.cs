/*
 * Keeps one on/off value and routes property writes, clicks and submits through Set, which applies
 * the group rule, stores the value, has the group turn its other toggles off, fades the check
 * graphic and notifies last. SetOffForGroup is the separate path by which the group switches a
 * toggle off. A toggle joins its group when enabled and leaves it when disabled, and Set ignores
 * the group while the toggle is inactive.
 */
using Corvel.Engine.EventSystems;
using Corvel.Engine.Events;

namespace Corvel.Engine.UI;

/// <summary>
/// An on/off control: a click flips <see cref="isOn"/> (in a group, turning the others off), the
/// check graphic shows while on, and <see cref="onValueChanged"/> reports each change.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private bool m_IsOn;
    [SerializeField] private ToggleGroup? m_Group;
    [SerializeField] private Graphic? m_Graphic;
    [SerializeField] private ToggleTransition m_ToggleTransition = ToggleTransition.Fade;
    [SerializeField] private ToggleEvent m_OnValueChanged = new();

    public enum ToggleTransition
    {
        None = 0,
        Fade = 1,
    }

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    /// <summary>The check mark (shown while on).</summary>
    public Graphic? graphic
    {
        get => m_Graphic;
        set
        {
            m_Graphic = value;
            ShowGraphic(true);
        }
    }

    public ToggleTransition toggleTransition
    {
        get => m_ToggleTransition;
        set => m_ToggleTransition = value;
    }

    public ToggleEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new ToggleEvent();
    }

    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            if (ReferenceEquals(m_Group, value))
            {
                return;
            }

            // Leaves the old group before joining the new one. An inactive toggle only stores the
            // reference here, and InternalEnable registers it later.
            m_Group?.UnregisterToggle(this);
            m_Group = value;
            if (value is not null && isActiveAndEnabled)
            {
                value.RegisterToggle(this);
                if (m_IsOn)
                {
                    value.NotifyToggleOn(this);
                }
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            Flip();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    internal override void InternalEnable()
    {
        base.InternalEnable();
        if (m_Group is not null)
        {
            m_Group.RegisterToggle(this);
            if (m_IsOn)
            {
                // Passing false keeps the others silent: if A is on and B is enabled while also
                // on, A goes off without an onValueChanged call.
                m_Group.NotifyToggleOn(this, false);
            }
        }

        ShowGraphic(true);
    }

    internal override void InternalDisable()
    {
        // Membership ends but m_IsOn stays, so the toggle comes back on when enabled again and
        // then wins over the rest of the group.
        m_Group?.UnregisterToggle(this);
        base.InternalDisable();
    }

    private void Flip()
    {
        if (IsActive() && IsInteractable())
        {
            isOn = !isOn;
        }
    }

    internal void Set(bool value, bool notify)
    {
        if (m_IsOn == value)
        {
            return;
        }

        // A group without switching off keeps its last toggle on.
        if (!value && m_Group is not null && isActiveAndEnabled && !m_Group.allowSwitchOff && m_Group.IsOnlyOn(this))
        {
            return;
        }

        // Stored before the group and the listeners are told, so both see the new state. The other
        // toggles' off events come before this toggle's on event.
        m_IsOn = value;
        if (value && m_Group is not null && isActiveAndEnabled)
        {
            m_Group.NotifyToggleOn(this, notify);
        }

        ShowGraphic(m_ToggleTransition == ToggleTransition.None);
        if (notify)
        {
            m_OnValueChanged.Invoke(m_IsOn);
        }
    }

    /// <summary>Turned off because another toggle of the group came on (the group rule does not apply).</summary>
    internal void SetOffForGroup(bool notify)
    {
        m_IsOn = false;
        ShowGraphic(m_ToggleTransition == ToggleTransition.None);
        if (notify)
        {
            m_OnValueChanged.Invoke(false);
        }
    }

    private void ShowGraphic(bool instant)
    {
        if (m_Graphic is not null && IsAlive(m_Graphic))
        {
            // Only the tint's alpha changes. The fade takes 0.1 seconds of unscaled time, so it
            // also runs while the time scale is zero.
            m_Graphic.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f, true);
        }
    }

    [Serializable]
    public class ToggleEvent : UIEvent<bool>
    {
    }
}
