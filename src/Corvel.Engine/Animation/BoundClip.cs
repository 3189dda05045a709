using Corvel.Engine.Skeletons;

namespace Corvel.Engine;

/// <summary>
/// A clip tied to the object tree it animates: each curve's object, component and accessor found once.
/// Curves whose object or component is missing are skipped (reported once), and so are skeleton
/// animations whose skeleton component or animation is missing.
/// </summary>
internal sealed class BoundClip
{
    private readonly (ClipCurve Curve, object Target, PropertyBinding Binding)[] _bound;
    private readonly (ISkeletonComponent Target, string Animation, int Track)[] _skeletons;

    public BoundClip(AnimationClip clip, GameObject root)
    {
        Clip = clip;
        var bound = new List<(ClipCurve, object, PropertyBinding)>();
        foreach (var curve in clip.Curves)
        {
            var node = curve.Path.Length == 0 ? root.transform : root.transform.Find(curve.Path);
            var owner = PropertyBinding.FindOwner(curve.TypeName);
            object? target = node is null || owner is null ? null
                : owner == typeof(GameObject) ? node.gameObject
                : node.GetComponent(owner);
            if (target is null)
            {
                Debug.LogWarning($"Clip '{clip.name}' on '{root.name}': no {curve.TypeName} at '{curve.Path}' for \"{curve.Property}\"; that curve is skipped.");
                continue;
            }

            bound.Add((curve, target, PropertyBinding.For(owner!, curve.Property)));
        }

        _bound = bound.ToArray();
        _skeletons = BindSkeletons(clip, root, out var longest);
        Length = clip.HasOwnLength ? clip.length : MathF.Max(clip.length, longest);
    }

    public AnimationClip Clip { get; }

    /// <summary>Seconds of one play: the clip's length, or without one of its own at least its longest skeleton animation.</summary>
    public float Length { get; }

    /// <summary>
    /// Plays the clip's skeleton animations on their skeletons' tracks (<paramref name="layerTrack"/> where
    /// the clip names none), fading in over <paramref name="mixDuration"/> from what plays there, from
    /// <paramref name="time"/> seconds into the clip.
    /// </summary>
    public SkeletonTracks StartSkeletons(int layerTrack, float mixDuration, float time)
    {
        if (_skeletons.Length == 0)
        {
            return SkeletonTracks.None;
        }

        var entries = new List<(AnimationState, TrackEntry)>(_skeletons.Length);
        foreach (var (target, animationName, track) in _skeletons)
        {
            if ((target is Object o && !Object.IsAlive(o)) || target.state is not { } state || state.data.FindAnimation(animationName) is not { } animation)
            {
                continue;
            }

            var loop = Clip.isLooping;
            entries.Add((state, state.SetDriven(track >= 0 ? track : layerTrack, animation, loop, mixDuration, Math.Max(0f, time))));
        }

        return new SkeletonTracks(entries.ToArray());
    }

    /// <summary>The time inside one play of the clip for <paramref name="time"/> seconds since it started.</summary>
    public float LocalTime(float time)
    {
        var length = Length;
        if (length <= 0f)
        {
            return 0f;
        }

        return Clip.wrapMode switch
        {
            WrapMode.Loop => time - MathF.Floor(time / length) * length,
            WrapMode.PingPong => PingPong(time, length),
            _ => Math.Clamp(time, 0f, length),
        };
    }

    /// <summary>Writes the clip at <paramref name="time"/>; below full weight numbers blend from what is there and flags and references switch at one half.</summary>
    public void Sample(float time, float weight)
    {
        var local = LocalTime(time);
        foreach (var (curve, target, binding) in _bound)
        {
            if (target is Object o && !Object.IsAlive(o))
            {
                continue;
            }

            if (binding.SetObject is { } setReference)
            {
                if (weight >= 0.5f)
                {
                    setReference(target, curve.ReferenceAt(local));
                }
            }
            else if (binding.Stepped)
            {
                if (weight >= 0.5f)
                {
                    binding.SetFloat!(target, curve.SteppedAt(local));
                }
            }
            else
            {
                var value = curve.Curve!.Evaluate(local);
                if (weight < 1f)
                {
                    var now = binding.GetFloat!(target);
                    value = now + (value - now) * weight;
                }

                binding.SetFloat!(target, value);
            }
        }
    }

    /// <summary>Calls the events passed between <paramref name="from"/> (exclusive; negative before the first play) and <paramref name="to"/> seconds since the clip started.</summary>
    public void FireEvents(float from, float to, GameObject receiver)
    {
        var events = Clip.EventList;
        if (events.Count == 0 || to <= from)
        {
            return;
        }

        var length = Length;
        if (!Clip.isLooping || length <= 0f)
        {
            foreach (var e in events)
            {
                if (e.time > from && e.time <= to)
                {
                    Send(receiver, e);
                }
            }

            return;
        }

        // Each pass of a looping clip calls its events again; a long frame calls at most a few passes' worth.
        var firstPass = Math.Max(0, (int)MathF.Floor(Math.Max(from, 0f) / length));
        var lastPass = Math.Min((int)MathF.Floor(to / length), firstPass + 4);
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            foreach (var e in events)
            {
                var at = pass * length + e.time;
                if (at > from && at <= to && (e.time < length || pass == lastPass))
                {
                    Send(receiver, e);
                }
            }
        }
    }

    private static (ISkeletonComponent, string, int)[] BindSkeletons(AnimationClip clip, GameObject root, out float longest)
    {
        longest = 0f;
        var bound = new List<(ISkeletonComponent, string, int)>();
        foreach (var (path, animationName, track) in clip.SkeletonAnimations)
        {
            var node = path.Length == 0 ? root.transform : root.transform.Find(path);
            if (node?.GetComponent(typeof(ISkeletonComponent)) is not ISkeletonComponent target || target.state is not { } state)
            {
                Debug.LogWarning($"Clip '{clip.name}' on '{root.name}': no skeleton with data at '{path}' for animation \"{animationName}\"; it is skipped.");
                continue;
            }

            if (state.data.FindAnimation(animationName) is not { } animation)
            {
                Debug.LogWarning($"Clip '{clip.name}' on '{root.name}': skeleton '{state.data.name}' at '{path}' has no animation \"{animationName}\" "
                    + $"(it has {string.Join(", ", state.data.animations.Select(a => a.name))}); it is skipped.");
                continue;
            }

            longest = MathF.Max(longest, animation.duration);
            bound.Add((target, animationName, track));
        }

        return bound.ToArray();
    }

    private static void Send(GameObject receiver, AnimationEvent e)
    {
        if (!Object.IsAlive(receiver) || string.IsNullOrEmpty(e.functionName))
        {
            return;
        }

        try
        {
            receiver.SendMessage(e.functionName, e.stringParameter);
        }
        catch (Exception failure)
        {
            Debug.LogError($"Animation event '{e.functionName}' on '{receiver.name}' failed: {failure.Message}");
        }
    }

    private static float PingPong(float time, float length)
    {
        var t = time - MathF.Floor(time / (2f * length)) * 2f * length;
        return t <= length ? t : 2f * length - t;
    }
}
