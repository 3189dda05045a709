namespace Corvel.Engine.Tweening;

/// <summary>
/// A position travelling from where it is through waypoints at constant speed (the ease shapes the
/// travel along the length). The path is built when the tween begins; relative waypoints are offsets
/// from the start.
/// </summary>
public sealed class PathTween : ValueTween
{
    /// <summary>Most samples per segment: the length table is the only memory a path takes.</summary>
    public const int MaxResolution = 100;

    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _waypoints;
    private TweenPath? _path;
    private Action<Quaternion>? _face;

    internal PathTween(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration, PathKind kind, PathPlane plane, int resolution)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Length == 0)
        {
            throw new ArgumentException("A path needs at least one waypoint.", nameof(waypoints));
        }

        if (kind == PathKind.CubicBezier && waypoints.Length % 3 != 0)
        {
            throw new ArgumentException(
                $"A cubic Bezier path takes its waypoints in threes (first control, second control, end point); got {waypoints.Length}.", nameof(waypoints));
        }

        if (!Enum.IsDefined(kind) || !Enum.IsDefined(plane))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), "Unknown path kind or plane.");
        }

        _waypoints = (Vector3[])waypoints.Clone();
        this.duration = Math.Max(0f, duration);
        this.kind = kind;
        this.plane = plane;
        this.resolution = Math.Clamp(resolution, 1, MaxResolution);
    }

    public PathKind kind { get; }

    public PathPlane plane { get; }

    /// <summary>Samples per curved segment for the constant-speed table.</summary>
    public int resolution { get; }

    /// <summary>The path's length, known once the tween has begun.</summary>
    public float pathLength => _path?.Length ?? 0f;

    /// <summary>Turns the mover to face along the path each step: forward (3D), about the vertical (top-down) or its right axis (side-scroller).</summary>
    public PathTween FaceAlongPath(Action<Quaternion> setRotation)
    {
        _face = setRotation;
        return this;
    }

    /// <summary>The point <paramref name="fraction"/> of the way along the path by length (the path exists once the tween has begun).</summary>
    public Vector3 PointAt(float fraction) =>
        _path is { } path ? path.PointAtLength(fraction) : throw new InvalidOperationException("The path is built when the tween begins.");

    internal override void Startup()
    {
        var start = _getter();
        var nodes = new Vector3[_waypoints.Length + 1];
        nodes[0] = start;
        for (var i = 0; i < _waypoints.Length; i++)
        {
            var p = isRelative ? start + _waypoints[i] : _waypoints[i];
            nodes[i + 1] = plane switch
            {
                PathPlane.TopDown2D => new Vector3(p.x, start.y, p.z),
                PathPlane.SideScroller2D => new Vector3(p.x, p.y, start.z),
                _ => p,
            };
        }

        _path = new TweenPath(kind, nodes, resolution);
        if (isSpeedBased)
        {
            duration = duration > 0f ? _path.Length / duration : 0f;
        }
    }

    internal override void Render(float eased, int increments)
    {
        var path = _path!;
        var fraction = Math.Clamp(eased, 0f, 1f);
        var p = path.PointAtLength(fraction);
        if (increments > 0)
        {
            p += (path.End - path.Start) * increments;
        }

        _setter(p);
        if (_face is not null)
        {
            var direction = path.DirectionAt(fraction);
            if (direction != Vector3.zero)
            {
                _face(Facing(direction));
            }
        }
    }

    private Quaternion Facing(Vector3 direction) => plane switch
    {
        PathPlane.TopDown2D => Quaternion.LookRotation(new Vector3(direction.x, 0f, direction.z)),
        PathPlane.SideScroller2D => Quaternion.Euler(0f, 0f, MathF.Atan2(direction.y, direction.x) * Mathf.Rad2Deg),
        _ => Quaternion.LookRotation(direction),
    };
}
