/*
 * Turns the polled mouse and keyboard state into interface events once per frame, for the most
 * recently enabled system. InternalEnable hooks OnInputPhase to the world's input phase, and each
 * pass runs ProcessPointer, then ProcessSelected. One pointer data object is reused across frames:
 * Press fills in the press and drag state, ProcessDrag and Release act on it, and Release or
 * CancelPointer clears it. HandleEnterExit keeps the list of hovered objects in that same data.
 * Selection changes go through SetSelectedGameObject, which refuses nested changes.
 */
using Corvel.Engine.UI;

namespace Corvel.Engine.EventSystems;

/// <summary>
/// Routes the pointer (the mouse stands for the first touch) to interface objects in the world's
/// input phase: it ray-casts the canvases each frame, sends enter and exit as the topmost hit
/// changes, down and up, click when down and up land on the same object, begin drag once the
/// pointer moved <see cref="pixelDragThreshold"/> pixels while pressed, drag, end drag, drop and
/// scroll; events go to the nearest handler up the hierarchy. It also keeps the selected object,
/// which receives per-frame updates (keyboard input) and submit and cancel keys.
/// </summary>
[DisallowMultipleComponent]
public sealed class EventSystem : UIBehaviour
{
    /// <summary>
    /// Longest gap, in unscaled seconds, between two presses on the same object for the second to
    /// raise the click count.
    /// </summary>
    private const float DoubleClickTime = 0.3f;
    /// <summary>
    /// Enabled systems in the order they were enabled; the last one is current and the one that
    /// handles input.
    /// </summary>
    private static readonly List<EventSystem> Systems = new();

    [SerializeField] private int m_PixelDragThreshold = 10;
    [SerializeField] private bool m_SendNavigationEvents = true;
    [SerializeField] private GameObject? m_FirstSelectedGameObject;

    /// <summary>
    /// Shared by ProcessPointer and IsPointerOverGameObject, each of which clears it first.
    /// ProcessPointer copies the topmost hit out before sending events, so a handler that asks for
    /// a new cast does not disturb it.
    /// </summary>
    private readonly List<RaycastResult> _raycastResults = new();
    /// <summary>
    /// Holds a copy of the hovered list while HandleEnterExit rebuilds the original and calls exit
    /// handlers.
    /// </summary>
    private readonly List<GameObject> _exitScratch = new();

    // A held arrow walks on through the controls after half a second, ten a second.
    private readonly KeyRepeat _arrows = new(0.5f, 0.1f);
    private PointerEventData? _pointer;
    private BaseEventData? _baseEventData;
    /// <summary>
    /// May still refer to a destroyed object; read it through currentSelectedGameObject, which
    /// returns null in that case.
    /// </summary>
    private GameObject? _selected;
    private bool _selecting;
    private Vector2 _lastPosition;
    private bool _hasLastPosition;
    /// <summary>
    /// The world whose input phase is hooked. It is kept while the system is disabled, so enabling
    /// it again in the same world does not subscribe twice.
    /// </summary>
    private World? _hookedWorld;

    /// <summary>The active event system (the most recently enabled one).</summary>
    public static EventSystem? current => Systems.Count > 0 ? Systems[^1] : null;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public int pixelDragThreshold
    {
        get => m_PixelDragThreshold;
        // Negative values become zero. With zero, a drag begins as soon as the button is held on a
        // draggable object, without any movement.
        set => m_PixelDragThreshold = Math.Max(0, value);
    }

    public bool sendNavigationEvents
    {
        get => m_SendNavigationEvents;
        set => m_SendNavigationEvents = value;
    }

    public GameObject? firstSelectedGameObject
    {
        get => m_FirstSelectedGameObject;
        set => m_FirstSelectedGameObject = value;
    }

    public GameObject? currentSelectedGameObject => _selected is not null && IsAlive(_selected) ? _selected : null;

    public bool alreadySelecting => _selecting;

    /// <summary>True when the pointer is over an interface object that catches rays.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    /// <summary>
    /// The answer does not depend on pointerId, since one pointer is tracked. The object entered
    /// last settles it if still alive; otherwise a new cast is made at the current mouse position,
    /// which also moves the shared pointer data there.
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        if (_pointer is not null && _pointer.pointerEnter is not null && IsAlive(_pointer.pointerEnter))
        {
            return true;
        }

        _raycastResults.Clear();
        RaycastAll(CurrentPointer(Input.mousePosition), _raycastResults);
        return _raycastResults.Count > 0;
    }

    /// <summary>Every interface object under the event's position, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults) =>
        CanvasSystem.Ensure().Raycast(eventData.position, raycastResults, null);

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, BaseData());

    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer)
    {
        // Reached when a select or deselect handler tries to change the selection itself; the
        // nested request is logged and dropped.
        if (_selecting)
        {
            Debug.LogError($"Selecting '{selected?.name}' while already selecting an object.");
            return;
        }

        if (ReferenceEquals(selected, _selected))
        {
            return;
        }

        _selecting = true;
        try
        {
            var data = pointer ?? BaseData();
            // The old object is told while it is still the selected one, and the new object after
            // it has become so. Handlers that read currentSelectedGameObject rely on this order.
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.selectHandler);
        }
        finally
        {
            // Cleared even when a handler's exception gets this far; otherwise each later
            // selection would be refused.
            _selecting = false;
        }
    }

    internal override void InternalEnable()
    {
        base.InternalEnable();
        Systems.RemoveAll(static s => !IsAlive(s));
        // Removing before adding moves a system that is enabled again to the end, which makes it
        // current, and prevents duplicates. Dead entries are dropped above because the static list
        // outlives any one world.
        Systems.Remove(this);
        Systems.Add(this);
        var world = World.Current;
        if (!ReferenceEquals(world, _hookedWorld))
        {
            _hookedWorld = world;
            world.InputPhase += OnInputPhase;
        }

        CanvasSystem.Ensure();
        // Applied only while nothing is selected, so disabling and enabling the system keeps an
        // existing selection.
        if (m_FirstSelectedGameObject is not null && _selected is null)
        {
            SetSelectedGameObject(m_FirstSelectedGameObject);
        }
    }

    internal override void InternalDisable()
    {
        base.InternalDisable();
        Systems.Remove(this);
        if (_pointer is not null)
        {
            // Ends a press or drag in progress, so objects that saw a down, begin drag or enter
            // also get the matching up, end drag or exit.
            CancelPointer(_pointer);
        }
    }

    internal override void InternalDestroy()
    {
        base.InternalDestroy();
        Systems.Remove(this);
        if (_hookedWorld is not null)
        {
            // The world's event would otherwise keep a reference to this system and go on calling
            // it.
            _hookedWorld.InputPhase -= OnInputPhase;
            _hookedWorld = null;
        }
    }

    private void OnInputPhase()
    {
        // Disabled and older systems stay hooked to the input phase, so this check lets just the
        // current one act.
        if (!IsAlive(this) || !ReferenceEquals(current, this) || !isActiveAndEnabled)
        {
            return;
        }

        try
        {
            ProcessPointer();
            ProcessSelected();
        }
        catch (Exception e)
        {
            // Logging here lets the rest of the frame run. An exception from the pointer pass also
            // skips the selection pass for this frame.
            Debug.LogException(e);
        }
    }

    private BaseEventData BaseData()
    {
        _baseEventData ??= new BaseEventData(this);
        // The same object is handed out each time, so a later call clears a used mark set by a
        // handler. Read the mark before asking for the data again.
        _baseEventData.Reset();
        return _baseEventData;
    }

    private PointerEventData CurrentPointer(Vector2 position)
    {
        _pointer ??= new PointerEventData(this) { pointerId = -1 };
        _pointer.position = position;
        return _pointer;
    }

    private void ProcessPointer()
    {
        var source = Input.Source;
        Vector2 position = source.mousePosition;
        var data = CurrentPointer(position);
        data.Reset();
        // The first pass has no earlier position; zero avoids a false jump from the origin.
        data.delta = _hasLastPosition ? position - _lastPosition : Vector2.zero;
        _lastPosition = position;
        _hasLastPosition = true;
        data.button = PointerEventData.InputButton.Left;
        data.scrollDelta = source.mouseScrollDelta;
        _raycastResults.Clear();
        if (source.mousePresent)
        {
            RaycastAll(data, _raycastResults);
        }

        data.pointerCurrentRaycast = _raycastResults.Count > 0 ? _raycastResults[0] : default;
        var over = data.pointerCurrentRaycast.gameObject;

        var pressed = source.GetMouseButtonDown(0);
        var released = source.GetMouseButtonUp(0);
        if (pressed)
        {
            // Press comes before release, so a down and up that fall in the same frame still make
            // a complete click.
            Press(data, over);
        }

        if (released)
        {
            Release(data, over);
        }

        // A release without a press has already updated the hover state in Release. In other
        // frames it is updated here, and a call with an unchanged target returns early.
        if (!released || pressed)
        {
            HandleEnterExit(data, over);
        }

        // Skipped in the frame of the release, so movement in that last frame sends no drag event.
        if (!released && source.GetMouseButton(0))
        {
            ProcessDrag(data);
        }

        if (data.IsScrolling())
        {
            var scrollTarget = ExecuteEvents.GetEventHandler<IScrollHandler>(over);
            ExecuteEvents.ExecuteHierarchy(scrollTarget, data, ExecuteEvents.scrollHandler);
        }
    }

    private void Press(PointerEventData data, GameObject? over)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;
        // Hover is brought up to date first, so an object gets its enter before its down.
        HandleEnterExit(data, over);

        // Pressing elsewhere than the selection deselects it.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        // Compares the nearest select handler, not the object hit, so pressing a child of the
        // selected control keeps the selection.
        if (!ReferenceEquals(selectable, currentSelectedGameObject))
        {
            SetSelectedGameObject(null, data);
        }

        // An object that handles clicks but has no down handler at or above it still becomes the
        // pressed object, so it can be clicked.
        var newPressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var time = Time.unscaledTime;
        // Counts presses on one object that follow each other quickly. Presses at 1.00, 1.25 and
        // 1.60 s give counts 1, 2 and 1, because the last gap of 0.35 s is too long.
        if (newPressed is not null && ReferenceEquals(newPressed, data.lastPress) && time - data.clickTime < DoubleClickTime)
        {
            data.clickCount++;
        }
        else
        {
            data.clickCount = 1;
        }

        data.clickTime = time;
        data.pointerPress = newPressed;
        data.rawPointerPress = over;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.pointerDrag is not null)
        {
            // Sent before any movement is tested, so a handler that clears useDragThreshold, set
            // to true above, makes the drag begin without the distance test.
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }

        if (selectable is not null)
        {
            SetSelectedGameObject(selectable, data);
        }
    }

    private void Release(PointerEventData data, GameObject? over)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // A click needs the nearest click handler under the release to be the pressed object, so
        // pressing one child of a button and releasing over another still counts. A release that
        // makes a click sends no drop.
        if (data.pointerPress is not null && ReferenceEquals(data.pointerPress, clickHandler) && data.eligibleForClick)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        }
        else if (data.pointerDrag is not null && data.dragging)
        {
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);
        }

        data.eligibleForClick = false;
        // Kept after the press ends so that Press can recognise a repeated click.
        data.lastPress = data.pointerPress;
        data.pointerPress = null;
        data.rawPointerPress = null;
        // End drag follows the drop, so drop handlers still find the dragged object in
        // pointerDrag.
        if (data.pointerDrag is not null && data.dragging)
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        }

        data.dragging = false;
        data.pointerDrag = null;
        HandleEnterExit(data, over);
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.pointerDrag is null || !IsAlive(data.pointerDrag))
        {
            return;
        }

        if (!data.dragging)
        {
            var threshold = (float)m_PixelDragThreshold;
            var moved = (data.position - data.pressPosition).sqrMagnitude;
            // Compares squares to avoid a square root. With a threshold of 10, a move of (6, 8)
            // gives 36 + 64 = 100 and begins the drag.
            if (!data.useDragThreshold || moved >= threshold * threshold)
            {
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
                data.dragging = true;
            }
        }

        // A still pointer sends no drag event, even in the frame where the drag began.
        if (!data.dragging || !data.IsPointerMoving())
        {
            return;
        }

        // A drag takes over from a press on another object: that press ends without a click.
        if (data.pointerPress is not null && !ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            // Clearing the press stops Release from clicking it. Release then stores null as
            // lastPress, so the next press starts again at a count of one.
            data.pointerPress = null;
            data.rawPointerPress = null;
        }

        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>Exits from the objects the pointer left and enters the new ones, below their common ancestor.</summary>
    private void HandleEnterExit(PointerEventData data, GameObject? newEnter)
    {
        if (newEnter is not null && !IsAlive(newEnter))
        {
            newEnter = null;
        }

        var oldEnter = data.pointerEnter is not null && IsAlive(data.pointerEnter) ? data.pointerEnter : null;
        // With no old and no new target there may still be hovered ancestors of an object that was
        // destroyed; the method then goes on so that they get their exit.
        if (ReferenceEquals(newEnter, oldEnter) && (oldEnter is not null || data.hovered.Count == 0))
        {
            return;
        }

        // For siblings A and B under a panel, moving from A to B finds the panel as common. A gets
        // an exit, B an enter, the panel neither, and the hovered list goes from A, panel to
        // panel, B.
        var common = CommonRoot(oldEnter, newEnter);
        _exitScratch.Clear();
        _exitScratch.AddRange(data.hovered);
        data.hovered.Clear();
        foreach (var go in _exitScratch)
        {
            if (!IsAlive(go))
            {
                continue;
            }

            // The shared ancestor and everything above it stay entered.
            if (common is not null && common.transform.IsChildOf(go.transform))
            {
                data.hovered.Add(go);
            }
            else
            {
                ExecuteEvents.Execute(go, data, ExecuteEvents.pointerExitHandler);
            }
        }

        // Changed between the two rounds: exit handlers still see the old target, enter handlers
        // the new one.
        data.pointerEnter = newEnter;
        for (var t = newEnter?.transform; t is not null; t = t.parent)
        {
            if (common is not null && ReferenceEquals(t.gameObject, common))
            {
                break;
            }

            data.hovered.Add(t.gameObject);
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
        }
    }

    /// <summary>
    /// Climbs from a, beginning with a itself, to the first transform that also holds b. Null means
    /// separate trees or a missing object; the caller then exits all hovered objects and enters the
    /// whole new chain.
    /// </summary>
    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }

        for (var t = a.transform; t is not null; t = t.parent)
        {
            if (b.transform.IsChildOf(t))
            {
                return t.gameObject;
            }
        }

        return null;
    }

    /// <summary>
    /// The selected object takes the frame's keys first (a focused input field uses them); what it
    /// leaves moves the selection (tab and shift-tab in reading order, the arrows by each control's
    /// navigation) or goes to it as submit (return) and cancel (escape).
    /// </summary>
    private void ProcessSelected()
    {
        var selected = currentSelectedGameObject;
        if (selected is not null)
        {
            var data = BaseData();
            ExecuteEvents.Execute(selected, data, ExecuteEvents.updateSelectedHandler);
            // A key the selected object has used must not also move the selection or submit.
            if (data.used)
            {
                return;
            }
        }

        if (!m_SendNavigationEvents)
        {
            return;
        }

        var from = selected?.GetComponent<Selectable>();
        // Tested before the check for an empty selection, so tab can pick a control when nothing
        // is selected.
        if (Input.GetKeyDown(KeyCode.Tab))
        {
            var backwards = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
            MoveSelection(Selectable.FindInReadingOrder(from, backwards));
            return;
        }

        if (selected is null)
        {
            return;
        }

        if (from is not null)
        {
            // The first arrow that fires decides, in the order up, down, left, right. If it has no
            // neighbour that way, the others are not tried and the submit and cancel keys are
            // still checked.
            var target = _arrows.Fired(KeyCode.UpArrow) ? from.FindSelectableOnUp()
                : _arrows.Fired(KeyCode.DownArrow) ? from.FindSelectableOnDown()
                : _arrows.Fired(KeyCode.LeftArrow) ? from.FindSelectableOnLeft()
                : _arrows.Fired(KeyCode.RightArrow) ? from.FindSelectableOnRight()
                : null;
            if (target is not null)
            {
                MoveSelection(target);
                return;
            }
        }

        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            ExecuteEvents.Execute(selected, BaseData(), ExecuteEvents.submitHandler);
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            ExecuteEvents.Execute(selected, BaseData(), ExecuteEvents.cancelHandler);
        }
    }

    private void MoveSelection(Selectable? target)
    {
        // A missing target leaves the selection as it is instead of clearing it.
        if (target is not null)
        {
            SetSelectedGameObject(target.gameObject);
        }
    }

    /// <summary>
    /// Ends the pointer's state as Release does, but sends neither click nor drop. Passing null to
    /// HandleEnterExit gives the live hovered objects their exit.
    /// </summary>
    private void CancelPointer(PointerEventData data)
    {
        if (data.pointerPress is not null)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        }

        if (data.pointerDrag is not null && data.dragging)
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        }

        data.pointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
        data.eligibleForClick = false;
        HandleEnterExit(data, null);
    }
}
