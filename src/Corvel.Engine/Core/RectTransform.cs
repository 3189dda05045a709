namespace Corvel.Engine;

/// <summary>
/// A transform laid out inside its parent's rectangle: anchors (fractions of the parent rectangle),
/// a pivot (fraction of its own rectangle), the pivot's offset from the anchor reference point and
/// the size beyond the anchored span. Under a plain parent the parent rectangle is empty.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _z;
    private Rect _rect;
    private bool _rectDirty = true;

    internal RectTransform()
    {
    }

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    public enum Edge
    {
        Left,
        Right,
        Top,
        Bottom,
    }

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => Change(ref _anchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => Change(ref _anchorMax, value);
    }

    public Vector2 pivot
    {
        get => _pivot;
        set => Change(ref _pivot, value);
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set => Change(ref _anchoredPosition, value);
    }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition.x, _anchoredPosition.y, _z);
        set
        {
            _z = value.z;
            anchoredPosition = new Vector2(value.x, value.y);
            MarkDirty();
        }
    }

    /// <summary>The size beyond the span between the anchors.</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => Change(ref _sizeDelta, value);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var delta = value - offsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += Vector2.Scale(delta, Vector2.one - _pivot);
            MarkDirty();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var delta = value - offsetMax;
            _sizeDelta += delta;
            _anchoredPosition += Vector2.Scale(delta, _pivot);
            MarkDirty();
        }
    }

    /// <summary>The rectangle in this transform's local space (origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            if (_rectDirty)
            {
                var size = ParentSize();
                size = Vector2.Scale(size, _anchorMax - _anchorMin) + _sizeDelta;
                _rect = new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
                _rectDirty = false;
            }

            return _rect;
        }
    }

    /// <summary>The four corners of the rectangle in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        GetLocalCorners(fourCornersArray);
        var m = localToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            fourCornersArray[i] = m.MultiplyPoint3x4(fourCornersArray[i]);
        }
    }

    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        if (fourCornersArray is not { Length: >= 4 })
        {
            throw new ArgumentException("Corners need an array of at least four elements.", nameof(fourCornersArray));
        }

        var r = rect;
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin, 0f);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax, 0f);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0f);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Sets the size along one axis without moving the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentSize();
        var d = _sizeDelta;
        d[i] = size - parentSize[i] * (_anchorMax[i] - _anchorMin[i]);
        sizeDelta = d;
    }

    /// <summary>Anchors to one parent edge, then places the rectangle <paramref name="inset"/> from it with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        var min = _anchorMin;
        var max = _anchorMax;
        min[axis] = anchor;
        max[axis] = anchor;
        _anchorMin = min;
        _anchorMax = max;
        var d = _sizeDelta;
        d[axis] = size;
        _sizeDelta = d;
        var p = _anchoredPosition;
        p[axis] = end ? -inset - size * (1f - _pivot[axis]) : inset + size * _pivot[axis];
        _anchoredPosition = p;
        MarkDirty();
    }

    public void ForceUpdateRectTransforms() => MarkDirty();

    internal override bool AllCachesDirty => base.AllCachesDirty && _rectDirty;

    internal override Vector3 ReadLocalPosition()
    {
        if (parent is not RectTransform p)
        {
            return new Vector3(_anchoredPosition.x, _anchoredPosition.y, _z);
        }

        var pr = p.rect;
        var anchorRef = new Vector2(
            Mathf.LerpUnclamped(_anchorMin.x, _anchorMax.x, _pivot.x),
            Mathf.LerpUnclamped(_anchorMin.y, _anchorMax.y, _pivot.y));
        var x = pr.xMin + pr.width * anchorRef.x + _anchoredPosition.x;
        var y = pr.yMin + pr.height * anchorRef.y + _anchoredPosition.y;
        return new Vector3(x, y, _z);
    }

    internal override void WriteLocalPosition(Vector3 value)
    {
        var current = ReadLocalPosition();
        _anchoredPosition += new Vector2(value.x - current.x, value.y - current.y);
        _z = value.z;
    }

    internal override void OnTransformChangedInternal()
    {
        _rectDirty = true;
    }

    internal override void CopyTo(Component target, ObjectCloner cloner)
    {
        base.CopyTo(target, cloner);
        var r = (RectTransform)target;
        r._anchorMin = _anchorMin;
        r._anchorMax = _anchorMax;
        r._pivot = _pivot;
        r._anchoredPosition = _anchoredPosition;
        r._sizeDelta = _sizeDelta;
        r._z = _z;
        r.MarkDirty();
    }

    /// <summary>Carries a plain transform's local position over as the anchored position.</summary>
    internal void AdoptStoredPosition()
    {
        var p = StoredLocalPosition;
        _anchoredPosition = new Vector2(p.x, p.y);
        _z = p.z;
    }

    private Vector2 ParentSize() => parent is RectTransform p ? p.rect.size : Vector2.zero;

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field.x == value.x && field.y == value.y)
        {
            return;
        }

        field = value;
        MarkDirty();
    }
}
