namespace Corvel.Engine;

/// <summary>
/// Keyed changes of an object tree over time: float curves on component members (positions, rotations
/// as Euler angles, scales, sizes, colours and alpha, flags, the active flag), keyed references (sprite
/// swaps), events and skeleton animations (played on the tracks of the skeleton components they name).
/// Played by <see cref="Animation"/> and by the states of an <see cref="Animator"/>.
/// Authored as JSON in bundles (see docs/animation.md) or built in code.
/// </summary>
public sealed class AnimationClip : Object
{
    private readonly List<ClipCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private readonly List<ClipSkeletonAnimation> _skeletons = new();
    private float? _length;

    /// <summary>
    /// Seconds of one play: set, or else the time of the last key or event. A player takes a clip that
    /// plays skeleton animations and has no length of its own as long as the longest of them.
    /// </summary>
    public float length
    {
        get => _length ?? Math.Max(_curves.Count == 0 ? 0f : _curves.Max(c => c.End), _events.Count == 0 ? 0f : _events.Max(e => e.time));
        set => _length = Math.Max(0f, value);
    }

    public float frameRate { get; set; } = 60f;

    /// <summary><see cref="WrapMode.Loop"/> repeats, <see cref="WrapMode.PingPong"/> runs back and forth; anything else plays once and holds the end.</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Once;

    public bool isLooping => wrapMode is WrapMode.Loop or WrapMode.PingPong;

    public bool empty => _curves.Count == 0 && _events.Count == 0 && _skeletons.Count == 0;

    /// <summary>True when the length was set rather than taken from the keys.</summary>
    internal bool HasOwnLength => _length is not null;

    /// <summary>The clip's events, in time order (a copy).</summary>
    public AnimationEvent[] events
    {
        get => _events.ToArray();
        set
        {
            _events.Clear();
            foreach (var e in value ?? [])
            {
                AddEvent(e);
            }
        }
    }

    internal IReadOnlyList<ClipCurve> Curves => _curves;

    internal IReadOnlyList<AnimationEvent> EventList => _events;

    internal IReadOnlyList<ClipSkeletonAnimation> SkeletonAnimations => _skeletons;

    /// <summary>Animates <paramref name="propertyName"/> (a member path) of the <paramref name="type"/> component of the object at <paramref name="relativePath"/>; a null curve removes it.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve) =>
        SetCurve(relativePath, type == typeof(GameObject) ? PropertyBinding.GameObjectType : type.Name, propertyName, curve);

    /// <summary>The same, with the component type by name ("Image", "Transform", "GameObject").</summary>
    public void SetCurve(string relativePath, string typeName, string propertyName, AnimationCurve? curve)
    {
        Bind(typeName, propertyName, false);
        Remove(relativePath, typeName, propertyName);
        if (curve is { length: > 0 })
        {
            _curves.Add(new ClipCurve(relativePath ?? "", typeName, propertyName, curve, null));
        }
    }

    /// <summary>Swaps a reference (a sprite) at the given times: each value holds until the next time.</summary>
    public void SetReferenceKeys(string relativePath, string typeName, string propertyName, float[] times, Object?[] values)
    {
        if (times.Length != values.Length || times.Length == 0)
        {
            throw new ArgumentException("Reference keys need as many times as values, and at least one.");
        }

        Bind(typeName, propertyName, true);
        Remove(relativePath, typeName, propertyName);
        var keys = times.Zip(values, (t, v) => (t, v)).OrderBy(k => k.t).ToArray();
        _curves.Add(new ClipCurve(relativePath ?? "", typeName, propertyName, null, keys));
    }

    /// <summary>
    /// Plays the skeleton animation <paramref name="animationName"/> on the skeleton component of the object
    /// at <paramref name="relativePath"/>, on <paramref name="track"/> (-1: the animator layer's index),
    /// looping when the clip loops. One animation per object and track; setting another replaces it.
    /// </summary>
    public void SetSkeletonAnimation(string relativePath, string animationName, int track = -1)
    {
        if (string.IsNullOrEmpty(animationName))
        {
            throw new ArgumentException("A skeleton animation needs a name.", nameof(animationName));
        }

        if (track < -1 || track >= Skeletons.AnimationState.MaxTracks)
        {
            throw new ArgumentOutOfRangeException(nameof(track), track, $"Tracks run from 0 to {Skeletons.AnimationState.MaxTracks - 1} (-1: the layer's).");
        }

        relativePath ??= "";
        _skeletons.RemoveAll(s => s.Path == relativePath && s.Track == track);
        _skeletons.Add(new ClipSkeletonAnimation(relativePath, animationName, track));
    }

    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        var index = _events.FindLastIndex(e => e.time <= animationEvent.time) + 1;
        _events.Insert(index, animationEvent);
    }

    public void ClearCurves() => _curves.Clear();

    /// <summary>Checks that the member can be animated, so a bad clip fails where it is made.</summary>
    private static void Bind(string typeName, string propertyName, bool reference)
    {
        var owner = PropertyBinding.FindOwner(typeName) ?? throw new ArgumentException($"unknown component type \"{typeName}\"");
        var binding = PropertyBinding.For(owner, propertyName);
        if (reference != binding.ObjectType is not null)
        {
            throw new ArgumentException(reference
                ? $"\"{propertyName}\" of {typeName} is a number or flag: give it a curve"
                : $"\"{propertyName}\" of {typeName} holds a {binding.ObjectType!.Name}: give it reference keys");
        }
    }

    private void Remove(string path, string typeName, string property) =>
        _curves.RemoveAll(c => c.Path == (path ?? "") && c.TypeName == typeName && c.Property == property);
}
