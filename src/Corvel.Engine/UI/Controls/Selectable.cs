/*
 * Tracks pointer and selection events in three flags, ranks them into one visual state and paints
 * that state on a target graphic. The event handlers only change a flag and call ApplyState, which
 * reads currentSelectionState. Enabled controls also sit in a static list, filled by
 * InternalEnable and emptied by InternalDisable, which the arrow search and the tab search both
 * scan. Subclasses that override a handler or a lifecycle method need to call the base, or the
 * flags and the list go stale.
 */
using Corvel.Engine.EventSystems;

namespace Corvel.Engine.UI;

/// <summary>
/// Base of the controls: interactable or not (its own flag and the canvas groups above), a visual
/// state from the pointer and the selection (normal, highlighted, pressed, selected, disabled)
/// shown on the target graphic by a colour tint or a sprite swap, and where the keyboard moves the
/// selection from it (<see cref="navigation"/> for the arrows, reading order for tab).
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private Transition m_Transition = Transition.ColorTint;
    [SerializeField] private ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    [SerializeField] private SpriteState m_SpriteState;
    [SerializeField] private Graphic? m_TargetGraphic;
    [SerializeField] private Navigation m_Navigation = Navigation.defaultNavigation;

    /// <summary>
    /// Shared by all controls and kept in the order they were enabled. When two candidates tie in a
    /// search, the one enabled earlier wins.
    /// </summary>
    private static readonly List<Selectable> Enabled = new();
    /// <summary>
    /// Buffer reused by ScreenRect to avoid an allocation per call; its contents last only until
    /// the next call.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];
    private bool _pointerInside;
    /// <summary>
    /// Set only by a left press on a usable control; cleared by a left release or by disabling.
    /// </summary>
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
            // Gives up the selection when this control holds it, so the keyboard is not left on a
            // control that cannot be used. The flag is already false here, so a repaint during the
            // deselection shows the disabled state.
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

    public Navigation navigation
    {
        get => m_Navigation;
        set => m_Navigation = value;
    }

    /// <summary>
    /// Null when the target graphic is some other kind of graphic. Setting it replaces the target
    /// graphic and repaints.
    /// </summary>
    public Image? image
    {
        get => m_TargetGraphic as Image;
        set => targetGraphic = value;
    }

    /// <summary>
    /// The first match wins. A control that is pressed, selected and hovered shows as pressed;
    /// after the release it shows as selected, and hovering appears only once it is deselected.
    /// </summary>
    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _selected ? SelectionState.Selected
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Its own flag and every canvas group above allow interaction.</summary>
    public virtual bool IsInteractable() => m_Interactable && CanvasGroup.AllowsInteraction(transform);

    /// <summary>The control the up arrow selects from this one, if any.</summary>
    public virtual Selectable? FindSelectableOnUp() => Find(m_Navigation.selectOnUp, Vector2.up, Navigation.Mode.Vertical);

    public virtual Selectable? FindSelectableOnDown() => Find(m_Navigation.selectOnDown, Vector2.down, Navigation.Mode.Vertical);

    public virtual Selectable? FindSelectableOnLeft() => Find(m_Navigation.selectOnLeft, Vector2.left, Navigation.Mode.Horizontal);

    public virtual Selectable? FindSelectableOnRight() => Find(m_Navigation.selectOnRight, Vector2.right, Navigation.Mode.Horizontal);

    /// <summary>
    /// The nearest control that takes the selection in <paramref name="direction"/> (screen space,
    /// y up) from this one's centre: straight ahead counts more than off to a side.
    /// </summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        // Unit length makes the dot product below a distance along the direction. A zero direction
        // finds nothing.
        direction = direction.normalized;
        var from = ScreenRect().center;
        Selectable? best = null;
        var bestScore = 0f;
        foreach (var other in Enabled)
        {
            if (ReferenceEquals(other, this) || !other.CanTakeSelection())
            {
                continue;
            }

            var to = other.ScreenRect().center - from;
            var ahead = Vector2.Dot(direction, to);
            // Drops controls behind or exactly to the side. It also drops one with the same
            // centre, which would divide by zero below.
            if (ahead <= 0f)
            {
                continue;
            }

            // This is the cosine of the angle divided by the distance. A control 100 straight
            // ahead scores 0.01; one 100 ahead and 100 aside scores 100 / 20000 = 0.005, the same
            // as one 200 straight ahead.
            var score = ahead / to.sqrMagnitude;
            if (score > bestScore)
            {
                best = other;
                bestScore = score;
            }
        }

        return best;
    }

    /// <summary>
    /// The control tab (or shift-tab, <paramref name="backwards"/>) goes to from <paramref name="current"/>:
    /// the next in reading order (rows top to bottom, each left to right), round to the first; the first when nothing is selected.
    /// </summary>
    public static Selectable? FindInReadingOrder(Selectable? current, bool backwards)
    {
        // One pass collects four candidates: the two ends of the order, used for wrapping round,
        // and the nearest neighbour on each side of the current control.
        Selectable? first = null;
        Selectable? last = null;
        Selectable? next = null;
        Selectable? previous = null;
        // The current control need not be enabled, since only its position is used. A destroyed
        // one has no rectangle to read and counts as sitting at 0, 0.
        var at = current is not null && IsAlive(current) ? current.ReadingKey() : (Top: 0f, Left: 0f);
        foreach (var other in Enabled)
        {
            // The current control is never a candidate, so the result is null when no other
            // control can take the selection.
            if (ReferenceEquals(other, current) || !other.CanTakeSelection())
            {
                continue;
            }

            var key = other.ReadingKey();
            if (first is null || ReadsBefore(key, first.ReadingKey()))
            {
                first = other;
            }

            if (last is null || ReadsBefore(last.ReadingKey(), key))
            {
                last = other;
            }

            // With nothing selected there is no position to compare with, and only the two ends
            // matter.
            if (current is null)
            {
                continue;
            }

            // Keeps the earliest control that reads after the current one. In a row with left
            // edges 0, 100 and 200, starting from 100 picks 200; starting from 200 finds none and
            // wraps to 0.
            if (ReadsBefore(at, key) && (next is null || ReadsBefore(key, next.ReadingKey())))
            {
                next = other;
            }

            // The mirror case: keeps the latest control that reads before the current one.
            if (ReadsBefore(key, at) && (previous is null || ReadsBefore(previous.ReadingKey(), key)))
            {
                previous = other;
            }
        }

        return current is null ? (backwards ? last : first) : backwards ? previous ?? last : next ?? first;
    }

    public virtual void Select()
    {
        // Does nothing without an event system or while a selection change is already running, so
        // calling it from a select or deselect handler does not nest another change.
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

    /// <summary>
    /// Unlike the press, the release does not ask whether the control is usable. Otherwise a
    /// control switched off while held would keep its pressed flag and show as pressed once
    /// switched on again.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        _pointerDown = false;
        ApplyState(false);
    }

    /// <summary>
    /// Recorded even when the control is not interactable, so it shows as highlighted at once if it
    /// becomes interactable under the pointer.
    /// </summary>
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
        // A graphic that is already assigned is kept; the lookup only fills an empty field.
        if (m_TargetGraphic is null)
        {
            m_TargetGraphic = GetComponent<Graphic>();
        }
    }

    internal override void InternalEnable()
    {
        base.InternalEnable();
        // Each enable must be matched by one disable, because Remove takes out a single entry.
        Enabled.Add(this);
        ApplyState(true);
    }

    internal override void InternalDisable()
    {
        base.InternalDisable();
        Enabled.Remove(this);
        // The matching release, exit or deselect may not reach a disabled control, so the flags
        // are cleared here; otherwise it could come back looking pressed. The repaint then gives
        // the normal state, or the disabled one if it is not interactable.
        _pointerDown = false;
        _pointerInside = false;
        _selected = false;
        ApplyState(true);
    }

    /// <summary>Rows from the top of the screen down (within half a unit is one row), then left to right.</summary>
    private static bool ReadsBefore((float Top, float Left) a, (float Top, float Left) b) =>
        Math.Abs(a.Top - b.Top) > 0.5f ? a.Top > b.Top : a.Left < b.Left;

    /// <summary>
    /// The top left corner, with y growing upwards, so a larger top reads first. Tops of 100.3 and
    /// 100 count as one row and the left edge decides; tops of 101 and 100 are separate rows.
    /// </summary>
    private (float Top, float Left) ReadingKey()
    {
        var r = ScreenRect();
        return (r.yMax, r.xMin);
    }

    /// <summary>
    /// World corners are taken directly as screen positions, with no camera involved.
    /// </summary>
    private Rect ScreenRect()
    {
        // A plain transform has no rectangle, so it takes part in the searches as a point.
        if (transform is not RectTransform rt)
        {
            return new Rect(transform.position.x, transform.position.y, 0f, 0f);
        }

        // Corners 0 and 2 are diagonally opposite. Taking the minimum and maximum keeps width and
        // height from going negative when the control is mirrored.
        rt.GetWorldCorners(_corners);
        return Rect.MinMaxRect(
            Math.Min(_corners[0].x, _corners[2].x), Math.Min(_corners[0].y, _corners[2].y),
            Math.Max(_corners[0].x, _corners[2].x), Math.Max(_corners[0].y, _corners[2].y));
    }

    /// <summary>
    /// Aliveness is tested first because the other checks use the object. Navigation mode None
    /// keeps a control from being a target of both the arrows and tab.
    /// </summary>
    private bool CanTakeSelection() => IsAlive(this) && IsActive() && IsInteractable() && m_Navigation.mode != Navigation.Mode.None;

    /// <summary>
    /// Explicit mode uses only the named control and does not fall back to a search when that one
    /// is missing or unusable. Horizontal mode searches for left and right but gives null for up
    /// and down, and Vertical mode does the reverse.
    /// </summary>
    private Selectable? Find(Selectable? named, Vector2 direction, Navigation.Mode axis) => m_Navigation.mode switch
    {
        Navigation.Mode.Explicit => named is not null && IsAlive(named) && named.CanTakeSelection() ? named : null,
        Navigation.Mode.Automatic => FindSelectable(direction),
        var mode when mode == axis => FindSelectable(direction),
        _ => null,
    };

    /// <summary>Shows the current state on the target graphic (at once, or fading over the colour block's duration).</summary>
    protected void ApplyState(bool instant)
    {
        // A destroyed graphic is treated like an unset one, so there is nothing to paint.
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
                // A duration of 0 applies the tint at once. Property changes, enabling and
                // disabling use that, while pointer and selection events fade.
                graphic.CrossFadeColor(tint * m_Colors.colorMultiplier, instant ? 0f : m_Colors.fadeDuration, true, true);
                break;
            // Needs an Image; with any other graphic this transition changes nothing.
            case Transition.SpriteSwap when graphic is Image img:
                // The normal state has no sprite of its own: null removes the override, so the
                // image's own sprite shows again.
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
