/*
 * Maps a handle's place on its track to a value from 0 to 1 and back. A press or drag goes through
 * SetFromPointer, which turns the screen point into a value and assigns it. Values from the
 * pointer and from other code meet in Set, which clamps, snaps, stores, redraws and then raises
 * the event. UpdateVisuals writes only the handle's anchors, so the handle's parent rectangle is
 * the track. OnPointerDown has to run before OnDrag, because it records the grab offset that the
 * drag subtracts.
 */
using Corvel.Engine.EventSystems;
using Corvel.Engine.Events;

namespace Corvel.Engine.UI;

/// <summary>
/// A handle that covers <see cref="size"/> of its track and sits at <see cref="value"/> (0 to 1)
/// along the direction; dragging the handle or pressing the track moves it. Scroll views drive and
/// follow it.
/// </summary>
public class Scrollbar : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField] private RectTransform? m_HandleRect;
    [SerializeField] private Direction m_Direction = Direction.LeftToRight;
    [SerializeField] private float m_Value;
    [SerializeField] private float m_Size = 0.2f;
    [SerializeField] private int m_NumberOfSteps;
    [SerializeField] private ScrollEvent m_OnValueChanged = new();

    /// <summary>
    /// Distance from the handle's centre to the pressed point, in the handle's local units. It
    /// stays fixed during a drag, so the handle does not jump to centre itself under the pointer.
    /// </summary>
    private Vector2 _grabOffset;

    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    public RectTransform? handleRect
    {
        get => m_HandleRect;
        set
        {
            m_HandleRect = value;
            UpdateVisuals();
        }
    }

    public Direction direction
    {
        get => m_Direction;
        set
        {
            m_Direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>0 to 1, rounded to a step when <see cref="numberOfSteps"/> is above 1.</summary>
    public float value
    {
        // Snapped on reading too, because a serialized value has not passed through Set.
        get => Step(m_Value);
        set => Set(value, true);
    }

    /// <summary>The handle's share of the track, 0 to 1.</summary>
    public float size
    {
        get => m_Size;
        set
        {
            m_Size = Mathf.Clamp01(value);
            UpdateVisuals();
        }
    }

    public int numberOfSteps
    {
        get => m_NumberOfSteps;
        set
        {
            m_NumberOfSteps = Math.Max(0, value);
            // Snaps the stored value to the new steps and raises the event if that moves it.
            // Counts of 0 and 1 both leave the value continuous.
            Set(m_Value, true);
        }
    }

    public ScrollEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new ScrollEvent();
    }

    /// <summary>
    /// Index into Vector2 components: 0 is x, 1 is y.
    /// </summary>
    private int axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    /// <summary>
    /// Local coordinates grow to the right and up, so in these two directions value 0 lies at the
    /// high end of the axis.
    /// </summary>
    private bool reverse => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    private RectTransform? track => m_HandleRect?.parent as RectTransform;

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!CanDrag(eventData) || m_HandleRect is null)
        {
            return;
        }

        // Grabbing the handle keeps the grab point under the pointer; pressing the track centres the handle there.
        _grabOffset = RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, eventData.position)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, eventData.position, out var local)
            ? local - m_HandleRect.rect.center
            : Vector2.zero;
        // Done on the press itself, so a click on the track moves the handle without a drag. On
        // the handle, the grab offset cancels out and the value stays put, apart from rounding.
        SetFromPointer(eventData.position);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (CanDrag(eventData))
        {
            SetFromPointer(eventData.position);
        }
    }

    internal override void InternalEnable()
    {
        base.InternalEnable();
        UpdateVisuals();
    }

    private void Set(float input, bool sendCallback)
    {
        // NaN counts as 0, which keeps it out of the stored value and the anchors.
        var v = Step(float.IsNaN(input) ? 0f : Mathf.Clamp01(input));
        // An unchanged value raises no event, so a listener that writes the same value back ends
        // here instead of looping. The redraw still happens.
        if (v == m_Value)
        {
            UpdateVisuals();
            return;
        }

        // Stored and drawn before the event, so listeners read the new value and may set another
        // one.
        m_Value = v;
        UpdateVisuals();
        if (sendCallback)
        {
            m_OnValueChanged.Invoke(v);
        }
    }

    /// <summary>
    /// N steps make N - 1 intervals. With 5 steps, 0.3 becomes 1.2, rounds to 1 and gives 0.25.
    /// Halves round to the even step, so 0.125 gives 0.
    /// </summary>
    private float Step(float v) => m_NumberOfSteps > 1 ? MathF.Round(v * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1) : v;

    private bool CanDrag(PointerEventData eventData) =>
        IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    private void SetFromPointer(Vector2 screenPoint)
    {
        var area = track;
        if (area is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screenPoint, out var local))
        {
            return;
        }

        var r = area.rect;
        // The distance the handle can travel: a track of 200 with size 0.2 leaves 160. It is 0
        // when the handle fills the track, and returning then avoids a division by zero.
        var free = r.size[axis] * (1f - m_Size);
        if (free <= 0f)
        {
            return;
        }

        // The low edge of the handle, measured from the low end of the track. For a track from
        // -100 to 100, size 0.2, no grab offset and a pointer at 0, this is 0 - 20 + 100 = 80, and
        // 80 / 160 gives 0.5.
        var handleStart = local[axis] - _grabOffset[axis] - r.size[axis] * m_Size * 0.5f - r.min[axis];
        var t = Mathf.Clamp01(handleStart / free);
        value = reverse ? 1f - t : t;
    }

    private void UpdateVisuals()
    {
        if (m_HandleRect is null || !IsAlive(m_HandleRect))
        {
            return;
        }

        // Value 0.25 with size 0.2 starts at 0.25 * 0.8 = 0.2 and ends at 0.4. Reversed, it is
        // mirrored to start at 0.6 and end at 0.8.
        var start = value * (1f - m_Size);
        if (reverse)
        {
            start = 1f - m_Size - start;
        }

        // The other axis keeps anchors 0 and 1, so the handle stretches across the track.
        var min = Vector2.zero;
        var max = Vector2.one;
        min[axis] = start;
        max[axis] = start + m_Size;
        m_HandleRect.anchorMin = min;
        m_HandleRect.anchorMax = max;
    }

    [Serializable]
    public class ScrollEvent : UIEvent<float>
    {
    }
}
