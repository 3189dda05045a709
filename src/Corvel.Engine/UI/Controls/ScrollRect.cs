/*
 * Input handlers and LateUpdate work on shared state: the content's anchored position, its
 * velocity, and two rectangles in the view's local space. Dragging and the wheel place the content
 * at once; LateUpdate then springs or glides it when no drag is on, or measures the drag's speed
 * for the later glide. LateUpdate also compares the result with what it last reported, and only
 * there are the scrollbars updated and the event raised. Scrollbars act in the other direction
 * through SetNormalizedPosition. The offset maths reads the cached rectangles, so UpdateBounds has
 * to run before it whenever the content or view may have changed.
 */
using Corvel.Engine.EventSystems;
using Corvel.Engine.Events;

namespace Corvel.Engine.UI;

/// <summary>
/// A scroll view: dragging or the wheel moves <see cref="content"/> inside <see cref="viewport"/>
/// (or this rectangle). Past the edges the content springs back (elastic), stops (clamped) or
/// goes on (unrestricted); released, it glides on and slows down (inertia). Scrollbars follow the
/// position and move it. <see cref="onValueChanged"/> reports the normalized position (0 = left
/// or bottom, 1 = right or top) whenever the content moved.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [SerializeField] private RectTransform? m_Content;
    [SerializeField] private bool m_Horizontal = true;
    [SerializeField] private bool m_Vertical = true;
    [SerializeField] private MovementType m_MovementType = MovementType.Elastic;
    [SerializeField] private float m_Elasticity = 0.1f;
    [SerializeField] private bool m_Inertia = true;
    [SerializeField] private float m_DecelerationRate = 0.135f;
    [SerializeField] private float m_ScrollSensitivity = 1f;
    [SerializeField] private RectTransform? m_Viewport;
    [SerializeField] private Scrollbar? m_HorizontalScrollbar;
    [SerializeField] private Scrollbar? m_VerticalScrollbar;
    [SerializeField] private ScrollRectEvent m_OnValueChanged = new();

    /// <summary>
    /// Scratch buffer that UpdateBounds refills on each call with content, so no array is allocated
    /// per frame.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];
    /// <summary>
    /// The pointer in the view's local space when the drag began. Together with
    /// _contentStartPosition it is the fixed base from which OnDrag computes each position.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Vector2 _velocity;
    /// <summary>
    /// The content's position as LateUpdate last recorded it. It serves both to detect a move and
    /// to measure the drag speed.
    /// </summary>
    private Vector2 _previousPosition;
    private bool _dragging;
    private Rect _viewBounds;
    private Rect _contentBounds;
    private Rect _previousViewBounds;
    private Rect _previousContentBounds;
    /// <summary>
    /// False until the first LateUpdate with content, which forces one report even if nothing
    /// differs from the initial field values.
    /// </summary>
    private bool _reported;
    /// <summary>
    /// The bars that carry this object's listeners, kept apart from the serialized fields so that
    /// Unhook reaches the old bar after a property has been given a new one.
    /// </summary>
    private Scrollbar? _hookedHorizontal;
    private Scrollbar? _hookedVertical;

    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    public RectTransform? content
    {
        get => m_Content;
        set => m_Content = value;
    }

    public bool horizontal
    {
        get => m_Horizontal;
        set => m_Horizontal = value;
    }

    public bool vertical
    {
        get => m_Vertical;
        set => m_Vertical = value;
    }

    public MovementType movementType
    {
        get => m_MovementType;
        set => m_MovementType = value;
    }

    /// <summary>Seconds (roughly) an elastic overshoot takes to spring back.</summary>
    public float elasticity
    {
        get => m_Elasticity;
        set => m_Elasticity = value;
    }

    public bool inertia
    {
        get => m_Inertia;
        set => m_Inertia = value;
    }

    /// <summary>The share of the speed left after one second of gliding.</summary>
    public float decelerationRate
    {
        get => m_DecelerationRate;
        set => m_DecelerationRate = value;
    }

    /// <summary>Canvas units moved per wheel step.</summary>
    public float scrollSensitivity
    {
        get => m_ScrollSensitivity;
        set => m_ScrollSensitivity = value;
    }

    public RectTransform? viewport
    {
        get => m_Viewport;
        set => m_Viewport = value;
    }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            // Stored first, because HookScrollbars reads the field to find the new bar.
            m_HorizontalScrollbar = value;
            HookScrollbars();
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            m_VerticalScrollbar = value;
            HookScrollbars();
        }
    }

    public ScrollRectEvent onValueChanged
    {
        get => m_OnValueChanged;
        // Null becomes an empty event, so LateUpdate can invoke it without a check.
        set => m_OnValueChanged = value ?? new ScrollRectEvent();
    }

    /// <summary>Canvas units per second the content is gliding at.</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Worked out on each read, so a replaced viewport takes effect at the next UpdateBounds. The
    /// cast relies on the RectTransform that the class requires.
    /// </summary>
    private RectTransform viewRect => m_Viewport is not null && IsAlive(m_Viewport) ? m_Viewport : (RectTransform)transform;

    /// <summary>
    /// The guard behind each use of m_Content with a null-forgiving mark; private helpers without
    /// their own check count on the caller having made it.
    /// </summary>
    private bool hasContent => m_Content is not null && IsAlive(m_Content);

    public void StopMovement() => _velocity = Vector2.zero;

    /// <summary>True while the pointer drags the content.</summary>
    public bool isDragging => _dragging;

    /// <summary>
    /// Moves the content by <paramref name="delta"/> without it counting as movement: a drag in
    /// progress goes on from the new place and the glide keeps its speed (a list view re-anchoring
    /// its items after one above the view changed size).
    /// </summary>
    internal void ShiftContent(Vector2 delta)
    {
        if (!hasContent || delta == Vector2.zero)
        {
            return;
        }

        m_Content!.anchoredPosition += delta;
        // The drag base moves along, or the next OnDrag would undo the shift. With content at 100
        // and base 80, a shift of 30 gives 130 and 110, and the pointer's travel of 20 still leads
        // to 130. Moving _previousPosition keeps the shift out of the measured drag speed.
        _contentStartPosition += delta;
        _previousPosition += delta;
        UpdateBounds();
    }

    /// <summary>
    /// Drops the remaining speed before a drag begins, so gliding content is caught.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // The pointer is converted into the view's space, not the content's, because the content
        // itself moves during the drag. CanDrag comes first and also ensures that content exists
        // for the lines below.
        if (!CanDrag(eventData) || !RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, out _pointerStartLocal))
        {
            return;
        }

        UpdateBounds();
        _contentStartPosition = m_Content!.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !CanDrag(eventData) || !RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, out var local))
        {
            return;
        }

        UpdateBounds();
        // Computed from the start of the drag rather than added up per event, so the content keeps
        // its place under the pointer and rounding does not build up.
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // The rectangles describe the content where it is now, so the offset is asked for the step
        // from there to the new position. Adding it brings the content exactly to the edge.
        var offset = CalculateOffset(position - m_Content!.anchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            // Past the edge the content follows the pointer less and less.
            for (var axis = 0; axis < 2; axis++)
            {
                if (offset[axis] != 0f)
                {
                    // The offset points back towards the edge, so subtracting its damped form lets
                    // part of the overhang return.
                    position[axis] -= RubberDelta(offset[axis], _viewBounds.size[axis]);
                }
            }
        }

        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            // The velocity is left alone: it is the speed with which LateUpdate starts the glide
            // or spring.
            _dragging = false;
        }
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || !hasContent)
        {
            return;
        }

        UpdateBounds();
        // The wheel turned up shows what lies above: the content moves down.
        var delta = new Vector2(data.scrollDelta.x, -data.scrollDelta.y);
        // With one scrolling axis, the larger wheel component drives it, so a sideways wheel also
        // works in a vertical list. A scrollDelta of (3, 1) becomes (3, -1) and then (0, 3); on a
        // tie the axis's own component is used.
        if (m_Vertical && !m_Horizontal)
        {
            delta = new Vector2(0f, Math.Abs(delta.x) > Math.Abs(delta.y) ? delta.x : delta.y);
        }
        else if (m_Horizontal && !m_Vertical)
        {
            delta = new Vector2(Math.Abs(delta.y) > Math.Abs(delta.x) ? delta.y : delta.x, 0f);
        }

        var position = m_Content!.anchoredPosition + delta * m_ScrollSensitivity;
        // Only clamped content is stopped here. Elastic content may pass the edge, and LateUpdate
        // pulls it back.
        if (m_MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - m_Content.anchoredPosition);
        }

        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    internal override void InternalEnable()
    {
        base.InternalEnable();
        // HookScrollbars adds nothing while this is inactive, so bars assigned in that time get
        // their listeners here.
        HookScrollbars();
    }

    internal override void InternalDisable()
    {
        base.InternalDisable();
        Unhook();
        // Without this, a drag cut off by disabling, with no end event, would leave the spring and
        // glide blocked after enabling again.
        _dragging = false;
        _velocity = Vector2.zero;
    }

    protected override void LateUpdate()
    {
        if (!hasContent)
        {
            return;
        }

        UpdateBounds();
        // Unscaled time keeps the spring and glide running when the time scale is zero.
        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        if (!_dragging && (offset != Vector2.zero || _velocity != Vector2.zero) && dt > 0f)
        {
            var position = m_Content!.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                // Decided per axis: one can spring back while the other still glides. SmoothDamp
                // takes the current speed and updates it, so the speed at release carries over
                // into the spring.
                if (m_MovementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    var speed = _velocity[axis];
                    var smooth = m_Elasticity;
                    position[axis] = Mathf.SmoothDamp(m_Content.anchoredPosition[axis], m_Content.anchoredPosition[axis] + offset[axis], ref speed, smooth, Mathf.Infinity, dt);
                    if (Math.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }

                    var v = _velocity;
                    v[axis] = speed;
                    _velocity = v;
                }
                else if (m_Inertia)
                {
                    var v = _velocity;
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135,
                    // a speed of 1000 falls to about 367 after half a second and 135 after a full
                    // one, however many frames that takes.
                    v[axis] *= MathF.Pow(m_DecelerationRate, dt);
                    // Repeated multiplication only approaches zero, so speeds below 1 unit per
                    // second are cut to let the glide end.
                    if (Math.Abs(v[axis]) < 1f)
                    {
                        v[axis] = 0f;
                    }

                    _velocity = v;
                    position[axis] += _velocity[axis] * dt;
                }
                else
                {
                    var v = _velocity;
                    v[axis] = 0f;
                    _velocity = v;
                }
            }

            if (m_MovementType == MovementType.Clamped)
            {
                // The glide may have carried the content past an edge, so the whole step is
                // checked and cut back before it is applied.
                offset = CalculateOffset(position - m_Content.anchoredPosition);
                position += offset;
            }

            SetContentAnchoredPosition(position);
        }

        if (_dragging && m_Inertia && dt > 0f)
        {
            // _previousPosition still holds the last recorded position here, so this must stay
            // ahead of the update below. A move of 10 in 0.02 seconds is 500 units per second, and
            // the blend takes 20% of it: from rest, the velocity becomes 100. Holding the pointer
            // still lets the speed fade, so a release after a pause hardly glides.
            var newVelocity = (m_Content!.anchoredPosition - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, dt * 10f);
        }

        UpdateBounds();
        // A move, or content or view changing size, moves the scrollbars and is reported.
        if (!_reported || m_Content!.anchoredPosition != _previousPosition || _viewBounds != _previousViewBounds || _contentBounds != _previousContentBounds)
        {
            _reported = true;
            // The bars are updated before the event, so listeners find them at the new position.
            UpdateScrollbars();
            m_OnValueChanged.Invoke(normalizedPosition);
            // Read after the listeners ran, so a move that a listener makes through
            // normalizedPosition counts as already reported and does not raise the event again
            // next frame.
            _previousPosition = m_Content!.anchoredPosition;
            _previousViewBounds = _viewBounds;
            _previousContentBounds = _contentBounds;
        }
    }

    private bool CanDrag(PointerEventData eventData) =>
        eventData.button == PointerEventData.InputButton.Left && IsActive() && hasContent;

    /// <summary>
    /// Puts back the current coordinate of an axis that does not scroll, so callers may pass a full
    /// position. The rectangles are refreshed only if something moved.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (!m_Horizontal)
        {
            position.x = m_Content!.anchoredPosition.x;
        }

        if (!m_Vertical)
        {
            position.y = m_Content!.anchoredPosition.y;
        }

        if (position != m_Content!.anchoredPosition)
        {
            m_Content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    private float GetNormalizedPosition(int axis)
    {
        if (!hasContent)
        {
            return 0f;
        }

        UpdateBounds();
        var hidden = _contentBounds.size[axis] - _viewBounds.size[axis];
        // Nothing is hidden, so dividing would fail or mislead. The answer is 1 if the content
        // reaches below the view's minimum and 0 otherwise.
        if (hidden <= 0f)
        {
            return _viewBounds.min[axis] > _contentBounds.min[axis] ? 1f : 0f;
        }

        // With the view starting at 0, 100 long, and the content starting at -60, 300 long, 200 is
        // hidden and the result is 60 / 200 = 0.3. It is not clamped: content starting at 20 gives
        // -0.1.
        return (_viewBounds.min[axis] - _contentBounds.min[axis]) / hidden;
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (!hasContent)
        {
            return;
        }

        UpdateBounds();
        var hidden = _contentBounds.size[axis] - _viewBounds.size[axis];
        // Inverse of GetNormalizedPosition: 0.3 with 200 hidden wants the content to start 60
        // before the view. The value is not clamped, and the horizontal and vertical switches are
        // not consulted. The event follows in the next LateUpdate.
        var wantedMin = _viewBounds.min[axis] - value * hidden;
        var shift = wantedMin - _contentBounds.min[axis];
        // Tiny differences from rounding are ignored, so setting the current position again does
        // not stop a glide.
        if (Math.Abs(shift) > 0.01f)
        {
            var p = m_Content!.anchoredPosition;
            p[axis] += shift;
            m_Content.anchoredPosition = p;
            // Ends the glide on this axis, which would otherwise carry the content away from the
            // position just set.
            _velocity[axis] = 0f;
            UpdateBounds();
        }
    }

    /// <summary>The content's and the view's rectangles in the view's local space.</summary>
    private void UpdateBounds()
    {
        var view = viewRect;
        _viewBounds = view.rect;
        if (!hasContent)
        {
            _contentBounds = default;
            return;
        }

        // Going through world corners and taking their extremes gives an upright box in the view's
        // space, even if the content is scaled or rotated relative to it.
        m_Content!.GetWorldCorners(_corners);
        var toView = view.worldToLocalMatrix;
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = toView.MultiplyPoint3x4(_corners[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        // Content smaller than the view keeps to the view's edge on the content's pivot side.
        var size = max - min;
        var pivot = m_Content.pivot;
        for (var axis = 0; axis < 2; axis++)
        {
            var excess = _viewBounds.size[axis] - size[axis];
            if (excess > 0f)
            {
                // In a view from 0 to 100, content from 60 to 100 with pivot 1 has an excess of
                // 60, all taken from the minimum, giving 0 to 100. That matches the view, so no
                // offset arises and the content rests at the top or right.
                min[axis] -= excess * pivot[axis];
                max[axis] += excess * (1f - pivot[axis]);
            }
        }

        _contentBounds = Rect.MinMaxRect(min.x, min.y, max.x, max.y);
    }

    /// <summary>How far the content must move along each scrolling axis to stop overhanging after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (m_MovementType == MovementType.Unrestricted)
        {
            return offset;
        }

        for (var axis = 0; axis < 2; axis++)
        {
            // A switched-off axis keeps a zero offset, so neither spring nor clamp acts on it.
            if (axis == 0 ? !m_Horizontal : !m_Vertical)
            {
                continue;
            }

            // In a view from 0 to 100, content from -20 to 180 moved by 50 would span 30 to 230,
            // so the offset is -30. UpdateBounds widens smaller content to the view's size, so a
            // gap normally opens at one end at a time.
            var min = _contentBounds.min[axis] + delta[axis];
            var max = _contentBounds.max[axis] + delta[axis];
            if (min > _viewBounds.min[axis])
            {
                offset[axis] = _viewBounds.min[axis] - min;
            }
            else if (max < _viewBounds.max[axis])
            {
                offset[axis] = _viewBounds.max[axis] - max;
            }
        }

        return offset;
    }

    /// <summary>
    /// The damped overhang grows ever more slowly and stays below the view's size. In a view of
    /// 200, an overhang of 50 shows as about 24. The sign of the input is kept.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (Math.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * Math.Sign(overStretching);

    private void UpdateScrollbars()
    {
        for (var axis = 0; axis < 2; axis++)
        {
            var bar = axis == 0 ? m_HorizontalScrollbar : m_VerticalScrollbar;
            if (bar is null || !IsAlive(bar))
            {
                continue;
            }

            // The handle shows the visible share: a view of 100 over content of 400 gives 0.25. An
            // overhang of 20 lowers it to 80 / 400 = 0.2, so the handle shrinks while the content
            // is pulled past an edge.
            bar.size = _contentBounds.size[axis] > 0f ? Mathf.Clamp01((_viewBounds.size[axis] - Math.Abs(CalculateOffset(Vector2.zero)[axis])) / _contentBounds.size[axis]) : 1f;
            // Set without notifying, since the bar's listener would call SetNormalizedPosition,
            // which can move the content and zero the velocity in the middle of a glide.
            bar.SetValueWithoutNotify(GetNormalizedPosition(axis));
        }
    }

    private void HookScrollbars()
    {
        // Removing the old listeners first keeps a bar from being hooked twice when a setter or
        // enabling runs this again.
        Unhook();
        if (!isActiveAndEnabled)
        {
            return;
        }

        if (m_HorizontalScrollbar is not null && IsAlive(m_HorizontalScrollbar))
        {
            _hookedHorizontal = m_HorizontalScrollbar;
            _hookedHorizontal.onValueChanged.AddListener(SetHorizontalFromBar);
        }

        if (m_VerticalScrollbar is not null && IsAlive(m_VerticalScrollbar))
        {
            _hookedVertical = m_VerticalScrollbar;
            _hookedVertical.onValueChanged.AddListener(SetVerticalFromBar);
        }
    }

    private void Unhook()
    {
        _hookedHorizontal?.onValueChanged.RemoveListener(SetHorizontalFromBar);
        _hookedVertical?.onValueChanged.RemoveListener(SetVerticalFromBar);
        _hookedHorizontal = null;
        _hookedVertical = null;
    }

    /// <summary>
    /// Runs when the bar itself raises a change, as opposed to updates from UpdateScrollbars, and
    /// moves the content on the bar's own axis only.
    /// </summary>
    private void SetHorizontalFromBar(float value) => SetNormalizedPosition(value, 0);

    private void SetVerticalFromBar(float value) => SetNormalizedPosition(value, 1);

    [Serializable]
    public class ScrollRectEvent : UIEvent<Vector2>
    {
    }
}
