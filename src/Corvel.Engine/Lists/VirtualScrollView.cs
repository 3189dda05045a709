using Corvel.Engine.EventSystems;
using Corvel.Engine.Events;
using Corvel.Engine.Tweening;
using Corvel.Engine.UI;

namespace Corvel.Engine.Lists;

/// <summary>
/// What the list, grid and staggered-grid views share: on top of the scroll view beside it, only the
/// items whose place lies inside the viewport (plus <see cref="margin"/> on each side) exist. Each is
/// asked from the item provider as it comes into view and goes back, inactive, to its template's pool
/// as it leaves; the content rectangle is sized to hold every item, so the scroll view drags, glides
/// and springs over the whole list. Items can be re-asked one by one or all, the count can change,
/// the view can jump or glide (eased) to an index and, optionally, come to rest on an item.
/// </summary>
[RequireComponent(typeof(ScrollRect))]
public abstract class VirtualScrollView : UIBehaviour, IBeginDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Most items a view holds: its per-item tables must stay bounded whatever a script asks.</summary>
    public const int MaxItemCount = 1_000_000;

    // A provider taking more objects than this for one index is looping, not building an item.
    private const int MaxItemsTakenPerCall = 16;

    // Measuring new items can move others into view; a few rounds settle any real list.
    private const int MaxPasses = 4;

    [SerializeField] private ListOrientation m_Orientation = ListOrientation.Vertical;
    [SerializeField] private RectOffset m_Padding = new();
    [SerializeField] private float m_Margin = 50f;
    [SerializeField] private List<GameObject> m_ItemTemplates = new();
    [SerializeField] private bool m_Snapping;
    [SerializeField] private float m_SnapViewPoint = 0.5f;
    [SerializeField] private float m_SnapSpeed = 200f;
    [SerializeField] private float m_SnapDuration = 0.25f;
    [SerializeField] private Easing m_ScrollEase = Easing.OutCubic;
    [SerializeField] private SnapEvent m_OnSnapped = new();

    private readonly Dictionary<string, ItemPool> _pools = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ScrollViewItem?> _shown = new();
    private readonly List<int> _wanted = new();
    private readonly List<int> _leaving = new();
    private readonly List<ScrollViewItem> _taken = new();
    private readonly List<ScrollViewItem> _resting = new();
    private ScrollRect? _scroll;
    private ScrollRect? _hooked;
    private int _count;
    private bool _ready;
    private bool _dirty;
    private bool _refreshAll;
    private bool _updating;
    private bool _providing;
    private int _layoutVersion;
    private float _shownAt = float.NaN;
    private Vector2 _shownView = new(float.NaN, float.NaN);
    private (int Index, float Offset)? _jump;
    private Tween? _scrollTween;
    private float _scrollFrom;
    private bool _dragging;
    private bool _settled = true;

    public ListOrientation orientation
    {
        get => m_Orientation;
        set
        {
            if (m_Orientation != value)
            {
                m_Orientation = value;
                if (_ready)
                {
                    PrepareContent();
                    LayoutInputsChanged();
                }
            }
        }
    }

    /// <summary>Space around the items inside the content: along the scrolling axis before the first and after the last, across it on both sides (grids).</summary>
    public RectOffset padding
    {
        get => m_Padding;
        set
        {
            m_Padding = value ?? new RectOffset();
            LayoutInputsChanged();
        }
    }

    /// <summary>Canvas units beyond each edge of the viewport whose items are kept ready.</summary>
    public float margin
    {
        get => m_Margin;
        set
        {
            m_Margin = Math.Max(0f, value);
            _dirty = true;
        }
    }

    /// <summary>The objects items are made from; each template's name is the name <c>NewItem</c> takes.</summary>
    public IReadOnlyList<GameObject> itemTemplates => m_ItemTemplates;

    /// <summary>Whether the view comes to rest with an item at <see cref="snapViewPoint"/> once a drag or glide slows down.</summary>
    public bool snapping
    {
        get => m_Snapping;
        set => m_Snapping = value;
    }

    /// <summary>Where along the viewport (0 its start, 1 its end) the item's same point comes to rest when snapping.</summary>
    public float snapViewPoint
    {
        get => m_SnapViewPoint;
        set => m_SnapViewPoint = Mathf.Clamp01(value);
    }

    /// <summary>Canvas units per second under which a glide ends in a snap.</summary>
    public float snapSpeed
    {
        get => m_SnapSpeed;
        set => m_SnapSpeed = Math.Max(0f, value);
    }

    /// <summary>Seconds the snap takes.</summary>
    public float snapDuration
    {
        get => m_SnapDuration;
        set => m_SnapDuration = Math.Max(0f, value);
    }

    /// <summary>The ease of <see cref="ScrollToItem"/> and of snapping.</summary>
    public Easing scrollEase
    {
        get => m_ScrollEase;
        set => m_ScrollEase = value;
    }

    /// <summary>Raised with the item's index when a snap comes to rest.</summary>
    public SnapEvent onSnapped
    {
        get => m_OnSnapped;
        set => m_OnSnapped = value ?? new SnapEvent();
    }

    public int itemCount => _count;

    /// <summary>Items that exist for an index right now (the visible ones and those in the margin).</summary>
    public int shownItemCount
    {
        get
        {
            var n = 0;
            foreach (var item in _shown.Values)
            {
                n += item is not null ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Canvas units the content has scrolled from its start (0 shows the first item).</summary>
    public float scrollPosition
    {
        get
        {
            var content = Content;
            return content is null ? 0f : vertical ? content.anchoredPosition.y : -content.anchoredPosition.x;
        }
        set => SetScrollPosition(value);
    }

    /// <summary>The most <see cref="scrollPosition"/> can be without overscrolling.</summary>
    public float maxScrollPosition => Math.Max(0f, ContentExtent - ViewSize[Axis]);

    /// <summary>The content's length along the scrolling axis: every item, the spacing and the padding.</summary>
    public float contentExtent => ContentExtent;

    public ScrollRect? scrollRect => _scroll ??= GetComponent<ScrollRect>();

    protected bool vertical => m_Orientation == ListOrientation.Vertical;

    /// <summary>0 for x, 1 for y: the scrolling axis.</summary>
    protected int Axis => vertical ? 1 : 0;

    protected int CrossAxis => 1 - Axis;

    protected float PaddingStart => vertical ? m_Padding.top : m_Padding.left;

    protected float PaddingEnd => vertical ? m_Padding.bottom : m_Padding.right;

    protected float PaddingCrossStart => vertical ? m_Padding.left : m_Padding.top;

    protected float PaddingCrossEnd => vertical ? m_Padding.right : m_Padding.bottom;

    /// <summary>The viewport's size in canvas units.</summary>
    protected Vector2 ViewSize
    {
        get
        {
            var scroll = scrollRect;
            if (scroll is null)
            {
                return Vector2.zero;
            }

            var view = scroll.viewport is { } v && IsAlive(v) ? v : (RectTransform)scroll.transform;
            return view.rect.size;
        }
    }

    protected abstract float ContentExtent { get; }

    private RectTransform? Content => scrollRect?.content is { } c && IsAlive(c) ? c : null;

    /// <summary>Makes the given object a template (inactive from now on) under its name, replacing one of the same name.</summary>
    public void AddItemTemplate(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!m_ItemTemplates.Contains(template))
        {
            m_ItemTemplates.Add(template);
        }

        Register(template);
    }

    /// <summary>Changes the number of items; the items shown are asked again (their indices may mean other data now).</summary>
    public void SetItemCount(int count, bool resetPosition = false)
    {
        CheckCount(count);
        RequireReady();
        _count = count;
        OnCountChanged(count);
        LayoutInputsChanged();
        _refreshAll = true;
        if (resetPosition)
        {
            StopScrolling();
            SetScrollPosition(0f);
        }
        else
        {
            Relayout();
            if (scrollPosition > maxScrollPosition)
            {
                SetScrollPosition(maxScrollPosition);
            }
        }

        UpdateItems();
    }

    /// <summary>Asks the provider again for <paramref name="index"/> if its item exists now.</summary>
    public void RefreshItem(int index)
    {
        RequireReady();
        if (_shown.Remove(index, out var item))
        {
            if (item is not null)
            {
                Rest(item);
            }

            _dirty = true;
            UpdateItems();
        }
    }

    /// <summary>Asks the provider again for every item that exists now.</summary>
    public void RefreshAllItems()
    {
        RequireReady();
        _refreshAll = true;
        UpdateItems();
    }

    /// <summary>Puts the start of item <paramref name="index"/> at <paramref name="offset"/> canvas units from the start of the viewport (as far as the content reaches).</summary>
    public void JumpToItem(int index, float offset = 0f)
    {
        RequireReady();
        CheckIndex(index);
        StopScrolling();
        scrollRect?.StopMovement();
        _settled = true;
        _jump = (index, offset);
        _dirty = true;
        UpdateItems();
    }

    /// <summary>Glides, eased by <see cref="scrollEase"/>, until the start of item <paramref name="index"/> is <paramref name="offset"/> canvas units from the start of the viewport.</summary>
    public Tween ScrollToItem(int index, float duration, float offset = 0f)
    {
        RequireReady();
        CheckIndex(index);
        _settled = true;
        return StartScroll(() => Math.Clamp(ItemStart(index) - offset, 0f, maxScrollPosition), duration, null);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = true;
        StopScrolling();
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        _dragging = false;
        _settled = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        StopScrolling();
        _settled = false;
    }

    internal override void InternalEnable()
    {
        base.InternalEnable();
        Hook();
        _dirty = true;
    }

    internal override void InternalDisable()
    {
        base.InternalDisable();
        Unhook();
        StopScrolling();
        _dragging = false;
    }

    protected override void LateUpdate()
    {
        if (!_ready)
        {
            return;
        }

        UpdateIfMoved();
        Snap();
    }

    /// <summary>Shows the first items of a fresh list of <paramref name="count"/> items from the start.</summary>
    protected void Begin(int count)
    {
        RequireIdle();
        CheckCount(count);
        if (Content is null)
        {
            throw new InvalidOperationException($"'{name}' needs a scroll view with a content rectangle.");
        }

        foreach (var template in m_ItemTemplates)
        {
            if (template is not null && IsAlive(template))
            {
                Register(template);
            }
        }

        foreach (var item in _shown.Values)
        {
            if (item is not null)
            {
                Rest(item);
            }
        }

        _shown.Clear();
        StopScrolling();
        _ready = true;
        Hook();
        PrepareContent();
        _count = count;
        OnCountChanged(count);
        LayoutInputsChanged();
        SetScrollPosition(0f);
        UpdateItems();
    }

    /// <summary>An item for <paramref name="templateName"/>, from its pool or new; only inside the item provider.</summary>
    protected T TakeItem<T>(string templateName)
        where T : ScrollViewItem
    {
        if (!_providing)
        {
            throw new InvalidOperationException($"{GetType().Name}.NewItem is called by the item provider, for the index it was asked for.");
        }

        if (!_pools.TryGetValue(templateName ?? "", out var pool))
        {
            throw new ArgumentException($"'{name}' has no item template named '{templateName}'.", nameof(templateName));
        }

        if (_taken.Count >= MaxItemsTakenPerCall)
        {
            throw new InvalidOperationException($"The item provider of '{name}' took more than {MaxItemsTakenPerCall} items for one index.");
        }

        var item = pool.Take();
        if (item is null)
        {
            var go = Instantiate(pool.Template, Content, false);
            go.name = pool.Template.name;
            item = go.GetComponent<T>() ?? go.AddComponent<T>();
            item.owner = this;
            item.templateName = templateName!;
            pool.Created++;
        }

        // One leaving and one arriving in the same update swap without switching the object off and on.
        if (!item.gameObject.activeSelf)
        {
            item.gameObject.SetActive(true);
        }

        _taken.Add(item);
        return (T)item;
    }

    /// <summary>The item that exists for <paramref name="index"/> now, if any.</summary>
    protected ScrollViewItem? ShownItem(int index) => _shown.TryGetValue(index, out var item) && item is not null && IsAlive(item) ? item : null;

    /// <summary>Something positions depend on changed (a size, the spacing, the count): items are placed again.</summary>
    protected void LayoutInputsChanged() => _dirty = true;

    /// <summary>Called by <see cref="Relayout"/> when positions really moved.</summary>
    protected void LayoutChanged()
    {
        _layoutVersion++;
        _dirty = true;
    }

    /// <summary>Recomputes the item positions if their inputs changed since the last call (then calls <see cref="LayoutChanged"/>).</summary>
    protected abstract void Relayout();

    /// <summary>Adds, in increasing order, every index whose item overlaps <paramref name="from"/> … <paramref name="to"/> along the scrolling axis.</summary>
    protected abstract void CollectWanted(float from, float to, List<int> into);

    /// <summary>Where item <paramref name="index"/> starts along the scrolling axis, from the content's start.</summary>
    protected abstract float ItemStart(int index);

    /// <summary>How long item <paramref name="index"/> is along the scrolling axis.</summary>
    protected abstract float ItemLength(int index);

    /// <summary>Puts the item's rectangle where <paramref name="index"/> goes.</summary>
    protected abstract void Place(ScrollViewItem item, int index);

    /// <summary>Learns the size of a freshly provided item; true when that changed the layout's inputs.</summary>
    protected virtual bool Measure(ScrollViewItem item, int index) => false;

    /// <summary>Calls the item provider.</summary>
    protected abstract ScrollViewItem? Provide(int index);

    /// <summary>The count changed: per-item tables follow it.</summary>
    protected abstract void OnCountChanged(int count);

    /// <summary>Puts the item's start along the scrolling axis at <paramref name="start"/> from the content's start; the other axis stays as the template has it.</summary>
    protected void PlaceAlongAxis(RectTransform rt, float start)
    {
        if (vertical)
        {
            rt.anchorMin = new Vector2(rt.anchorMin.x, 1f);
            rt.anchorMax = new Vector2(rt.anchorMax.x, 1f);
            rt.pivot = new Vector2(rt.pivot.x, 1f);
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, -start);
        }
        else
        {
            rt.anchorMin = new Vector2(0f, rt.anchorMin.y);
            rt.anchorMax = new Vector2(0f, rt.anchorMax.y);
            rt.pivot = new Vector2(0f, rt.pivot.y);
            rt.anchoredPosition = new Vector2(start, rt.anchoredPosition.y);
        }
    }

    /// <summary>Puts the item's start across the scrolling axis at <paramref name="start"/> from the content's edge and makes it <paramref name="size"/> wide there.</summary>
    protected void PlaceAcrossAxis(RectTransform rt, float start, float size)
    {
        if (vertical)
        {
            rt.anchorMin = new Vector2(0f, rt.anchorMin.y);
            rt.anchorMax = new Vector2(0f, rt.anchorMax.y);
            rt.pivot = new Vector2(0f, rt.pivot.y);
            rt.anchoredPosition = new Vector2(start, rt.anchoredPosition.y);
            rt.sizeDelta = new Vector2(size, rt.sizeDelta.y);
        }
        else
        {
            rt.anchorMin = new Vector2(rt.anchorMin.x, 1f);
            rt.anchorMax = new Vector2(rt.anchorMax.x, 1f);
            rt.pivot = new Vector2(rt.pivot.x, 1f);
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, -start);
            rt.sizeDelta = new Vector2(rt.sizeDelta.x, size);
        }
    }

    /// <summary>The item's length along the scrolling axis as its rectangle (and layout, if it has any) says.</summary>
    protected float MeasuredLength(ScrollViewItem item)
    {
        var rt = item.rectTransform;
        if (item.GetComponent<ILayoutController>() is not null)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        }

        return Math.Max(0f, rt.rect.size[Axis]);
    }

    private static void CheckCount(int count)
    {
        if (count is < 0 or > MaxItemCount)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, $"A list view holds 0 to {MaxItemCount} items.");
        }
    }

    private void CheckIndex(int index)
    {
        if (index < 0 || index >= _count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{name}' has {_count} items.");
        }
    }

    private void RequireReady()
    {
        if (!_ready)
        {
            throw new InvalidOperationException($"'{name}' is not initialized: call Initialize with the item count and the item provider first.");
        }

        RequireIdle();
    }

    /// <summary>The items shown cannot change while the view is placing them (from inside its item provider).</summary>
    private void RequireIdle()
    {
        if (_updating)
        {
            throw new InvalidOperationException($"'{name}' is placing its items: its item provider cannot change the list.");
        }
    }

    private void Register(GameObject template)
    {
        template.SetActive(false);
        if (_pools.TryGetValue(template.name, out var pool) && ReferenceEquals(pool.Template, template))
        {
            return;
        }

        _pools[template.name] = new ItemPool(template);
    }

    /// <summary>The content hangs from the viewport's start edge along the scrolling axis, where item positions count from, and fills it across.</summary>
    private void PrepareContent()
    {
        var content = Content!;
        var scroll = scrollRect!;
        scroll.vertical = vertical;
        scroll.horizontal = !vertical;
        var size = content.sizeDelta;
        var position = content.anchoredPosition;
        size[CrossAxis] = 0f;
        position[CrossAxis] = 0f;
        if (vertical)
        {
            content.anchorMin = new Vector2(0f, 1f);
            content.anchorMax = new Vector2(1f, 1f);
            content.pivot = new Vector2(0.5f, 1f);
        }
        else
        {
            content.anchorMin = new Vector2(0f, 0f);
            content.anchorMax = new Vector2(0f, 1f);
            content.pivot = new Vector2(0f, 0.5f);
        }

        content.sizeDelta = size;
        content.anchoredPosition = position;
    }

    private void Hook()
    {
        var scroll = scrollRect;
        if (!ReferenceEquals(scroll, _hooked))
        {
            Unhook();
            _hooked = scroll;
            _hooked?.onValueChanged.AddListener(OnScrolled);
        }
    }

    private void Unhook()
    {
        _hooked?.onValueChanged.RemoveListener(OnScrolled);
        _hooked = null;
    }

    private void OnScrolled(Vector2 normalized) => UpdateIfMoved();

    private void UpdateIfMoved()
    {
        if (_ready && (_dirty || scrollPosition != _shownAt || ViewSize != _shownView))
        {
            UpdateItems();
        }
    }

    private void SetScrollPosition(float position)
    {
        var content = Content;
        if (content is null)
        {
            return;
        }

        var p = content.anchoredPosition;
        if (vertical)
        {
            p.y = position;
        }
        else
        {
            p.x = -position;
        }

        content.anchoredPosition = p;
    }

    /// <summary>Moves the content by <paramref name="delta"/> along the axis as if it had always been there (a drag or glide goes on).</summary>
    private void ShiftScrollPosition(float delta)
    {
        scrollRect!.ShiftContent(vertical ? new Vector2(0f, delta) : new Vector2(-delta, 0f));
        _scrollFrom += delta;
    }

    private void SetContentExtent()
    {
        var content = Content!;
        var size = content.sizeDelta;
        size[Axis] = ContentExtent;
        if (size != content.sizeDelta)
        {
            content.sizeDelta = size;
        }
    }

    /// <summary>
    /// Makes the items that exist match the indices in view: leaving ones rest, arriving ones are
    /// asked for and measured; when measuring moved items, the item at the start of the view (or the
    /// one jumped to) keeps its place on screen and the view is looked at again.
    /// </summary>
    private void UpdateItems()
    {
        if (_updating)
        {
            return;
        }

        if (!_ready || Content is null)
        {
            SwitchOffResting();
            return;
        }

        _updating = true;
        try
        {
            var view = ViewSize;
            var startVersion = _layoutVersion;
            Relayout();
            SetContentExtent();
            if (_jump is { } jump)
            {
                SetScrollPosition(Math.Clamp(ItemStart(jump.Index) - jump.Offset, 0f, maxScrollPosition));
            }

            for (var pass = 0; pass < MaxPasses; pass++)
            {
                // The anchor is an item already on screen, where the player saw it.
                var position = scrollPosition;
                var (anchor, anchorOffset) = _jump ?? FindAnchor(position);
                if (!ShowRange(position - m_Margin, position + view[Axis] + m_Margin))
                {
                    break;
                }

                var version = _layoutVersion;
                Relayout();
                if (version == _layoutVersion)
                {
                    break;
                }

                SetContentExtent();
                if (anchor >= 0 && anchor < _count)
                {
                    var target = ItemStart(anchor) - anchorOffset;
                    if (_jump is not null)
                    {
                        SetScrollPosition(Math.Clamp(target, 0f, maxScrollPosition));
                    }
                    else if (Math.Abs(target - scrollPosition) > 0.001f)
                    {
                        ShiftScrollPosition(target - scrollPosition);
                    }
                }
            }

            if (_layoutVersion != startVersion)
            {
                foreach (var (index, item) in _shown)
                {
                    if (item is not null && item.placedVersion != _layoutVersion && IsAlive(item))
                    {
                        Place(item, index);
                        item.placedVersion = _layoutVersion;
                    }
                }
            }

            SwitchOffResting();
            _jump = null;
            _dirty = false;
            _shownAt = scrollPosition;
            _shownView = view;
        }
        finally
        {
            _updating = false;
        }
    }

    /// <summary>The item nearest the start of the view, and how far its start lies from it.</summary>
    private (int Index, float Offset) FindAnchor(float position)
    {
        var best = -1;
        var bestStart = float.MaxValue;
        foreach (var (index, item) in _shown)
        {
            if (item is null || index >= _count)
            {
                continue;
            }

            var start = ItemStart(index);
            if (start + ItemLength(index) > position && (best < 0 || start < bestStart || (start == bestStart && index < best)))
            {
                best = index;
                bestStart = start;
            }
        }

        return best < 0 ? (-1, 0f) : (best, bestStart - position);
    }

    /// <summary>Makes the items that exist those overlapping <paramref name="from"/> … <paramref name="to"/>; true when measuring an arriving item changed a length.</summary>
    private bool ShowRange(float from, float to)
    {
        _wanted.Clear();
        if (_count > 0)
        {
            CollectWanted(from, to, _wanted);
        }

        if (!_refreshAll && _wanted.Count == _shown.Count && AllShown())
        {
            return false;
        }

        _leaving.Clear();
        foreach (var index in _shown.Keys)
        {
            if (_refreshAll || _wanted.BinarySearch(index) < 0)
            {
                _leaving.Add(index);
            }
        }

        _refreshAll = false;
        foreach (var index in _leaving)
        {
            _shown.Remove(index, out var item);
            if (item is not null)
            {
                Rest(item);
            }
        }

        var measured = false;
        foreach (var index in _wanted)
        {
            if (_shown.ContainsKey(index))
            {
                continue;
            }

            var item = Ask(index);
            _shown[index] = item;
            if (item is not null)
            {
                Place(item, index);
                item.placedVersion = _layoutVersion;
                measured |= Measure(item, index);
            }
        }

        return measured;
    }

    private bool AllShown()
    {
        foreach (var index in _wanted)
        {
            if (!_shown.ContainsKey(index))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>One call of the provider: what it returns must be an item it just took; whatever else it took goes back.</summary>
    private ScrollViewItem? Ask(int index)
    {
        _taken.Clear();
        _providing = true;
        ScrollViewItem? item = null;
        var failed = false;
        try
        {
            item = Provide(index);
        }
        catch (Exception e)
        {
            failed = true;
            Debug.LogError($"The item provider of '{name}' failed for item {index}: {e.Message}");
        }
        finally
        {
            _providing = false;
        }

        if (item is not null && !_taken.Contains(item))
        {
            Debug.LogError($"The item provider of '{name}' returned for item {index} an object that NewItem did not just hand out.");
            item = null;
        }
        else if (item is null && !failed)
        {
            Debug.LogError($"The item provider of '{name}' returned no item for item {index}.");
        }

        foreach (var taken in _taken)
        {
            if (!ReferenceEquals(taken, item))
            {
                Rest(taken);
            }
        }

        _taken.Clear();
        if (item is not null)
        {
            item.itemIndex = index;
        }

        return item;
    }

    /// <summary>Puts an item back in its pool; it is switched off when the update ends unless an arriving index took it again.</summary>
    private void Rest(ScrollViewItem item)
    {
        if (!IsAlive(item))
        {
            return;
        }

        item.itemIndex = -1;
        item.placedVersion = -1;
        if (_pools.TryGetValue(item.templateName, out var pool))
        {
            pool.Return(item);
            _resting.Add(item);
        }
        else
        {
            Destroy(item.gameObject);
        }
    }

    private void SwitchOffResting()
    {
        foreach (var item in _resting)
        {
            if (IsAlive(item) && item.itemIndex < 0)
            {
                item.gameObject.SetActive(false);
            }
        }

        _resting.Clear();
    }

    private Tween StartScroll(Func<float> target, float duration, Action? done)
    {
        StopScrolling();
        scrollRect?.StopMovement();
        _scrollFrom = scrollPosition;
        var tween = Tweens.Float(0f, 1f, Math.Max(0f, duration), t =>
            {
                SetScrollPosition(Mathf.LerpUnclamped(_scrollFrom, target(), t));
                UpdateIfMoved();
            })
            .WithEase(m_ScrollEase)
            .WithUnscaledTime()
            .WithTarget(this);
        if (done is not null)
        {
            tween.OnCompleted(done);
        }

        _scrollTween = tween;
        return tween;
    }

    private void StopScrolling()
    {
        if (_scrollTween is { isActive: true })
        {
            _scrollTween.Kill();
        }

        _scrollTween = null;
    }

    /// <summary>Once a released drag or a glide slows under <see cref="snapSpeed"/>, glides the nearest item to the snap point.</summary>
    private void Snap()
    {
        var scroll = scrollRect;
        if (!m_Snapping || _settled || _dragging || _count == 0 || scroll is null || _scrollTween is { isActive: true })
        {
            return;
        }

        var position = scrollPosition;
        if (Math.Abs(scroll.velocity[Axis]) > m_SnapSpeed || position < -0.5f || position > maxScrollPosition + 0.5f)
        {
            return;
        }

        _settled = true;
        var index = NearestToSnapPoint(position);
        if (index < 0)
        {
            return;
        }

        float Target() => Math.Clamp(ItemStart(index) + (ItemLength(index) - ViewSize[Axis]) * m_SnapViewPoint, 0f, maxScrollPosition);
        if (Math.Abs(Target() - position) < 0.5f)
        {
            m_OnSnapped.Invoke(index);
            return;
        }

        StartScroll(Target, m_SnapDuration, () => m_OnSnapped.Invoke(index));
    }

    private int NearestToSnapPoint(float position)
    {
        var point = position + ViewSize[Axis] * m_SnapViewPoint;
        var best = -1;
        var bestDistance = float.MaxValue;
        foreach (var (index, item) in _shown)
        {
            if (item is null || index >= _count)
            {
                continue;
            }

            var distance = Math.Abs(ItemStart(index) + ItemLength(index) * m_SnapViewPoint - point);
            if (distance < bestDistance || (distance == bestDistance && index < best))
            {
                best = index;
                bestDistance = distance;
            }
        }

        return best;
    }

    [Serializable]
    public class SnapEvent : UIEvent<int>
    {
    }
}
