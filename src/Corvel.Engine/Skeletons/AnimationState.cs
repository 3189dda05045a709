namespace Corvel.Engine.Skeletons;

/// <summary>
/// Plays animations on numbered tracks and poses a skeleton with them. Each frame: <see cref="Update"/> by
/// the frame's time, then <see cref="Apply"/>. Every property an entry animates starts from the setup pose,
/// then the tracks apply in order, each over the ones below with its alpha; an entry that replaces another
/// cross-fades from it over its <see cref="TrackEntry.mixDuration"/>. An empty animation animates nothing,
/// so fading to it returns the track's properties to what the tracks below (or the setup pose) give.
/// </summary>
public sealed class AnimationState
{
    /// <summary>Tracks run from 0 to this, so a script cannot make the state grow without bound.</summary>
    public const int MaxTracks = 256;

    /// <summary>At most this many completions of one looping entry fire in one update; a longer step skips the rest.</summary>
    public const int MaxLoopsPerUpdate = 100;

    private const int MaxFadeDepth = 16;
    private static readonly SkeletonClip EmptyAnimation = new("<empty>", []);

    private readonly List<TrackEntry?> _tracks = [];
    private readonly Dictionary<(string From, string To), float> _mixes;
    private readonly List<(Callback Kind, TrackEntry Entry, SkeletonEvent? Event)> _pending = [];
    private readonly (SkeletonClip Clip, float Mix)[] _above = new (SkeletonClip, float)[MaxFadeDepth];
    private readonly List<int> _released = [];
    private bool _draining;

    public AnimationState(SkeletonData data)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        defaultMix = data.defaultMix;
        _mixes = new Dictionary<(string From, string To), float>(data.Mixes);
    }

    private enum Callback
    {
        Start,
        Interrupt,
        End,
        Complete,
        Event,
    }

    public SkeletonData data { get; }

    /// <summary>Multiplies the time of every track.</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>Seconds of cross-fade between animations without a mix time of their own.</summary>
    public float defaultMix { get; set; }

    /// <summary>The tracks in use; an entry is null where nothing plays.</summary>
    public IReadOnlyList<TrackEntry?> tracks => _tracks;

    public Action<TrackEntry>? Start { get; set; }

    public Action<TrackEntry>? Interrupt { get; set; }

    public Action<TrackEntry>? End { get; set; }

    public Action<TrackEntry>? Complete { get; set; }

    public Action<TrackEntry, SkeletonEvent>? Event { get; set; }

    /// <summary>Sets the cross-fade time from one animation to another (both must exist).</summary>
    public void SetMix(string fromName, string toName, float duration)
    {
        _mixes[(data.GetAnimation(fromName).name, data.GetAnimation(toName).name)] = MathF.Max(0f, duration);
    }

    /// <summary>The cross-fade time from one animation to another: its own, else <see cref="defaultMix"/>.</summary>
    public float GetMix(string fromName, string toName) => _mixes.TryGetValue((fromName, toName), out var d) ? d : defaultMix;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Plays the named animation on the track now, fading from what played there; queued entries are dropped.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) =>
        Set(trackIndex, data.GetAnimation(animationName), loop, null);

    /// <summary>
    /// Queues the named animation after the last entry of the track. It starts <paramref name="delay"/>
    /// seconds after that entry's start; a delay of 0 or less counts from that entry's end (its
    /// animation's duration), so a negative delay starts it that much before the end. On an empty track
    /// it starts after the delay from now.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) =>
        Add(trackIndex, data.GetAnimation(animationName), loop, delay, null);

    /// <summary>Fades the track's properties back to what lies below over <paramref name="mixDuration"/> seconds.</summary>
    public TrackEntry SetEmptyAnimation(int trackIndex, float mixDuration) =>
        Set(trackIndex, EmptyAnimation, false, MathF.Max(0f, mixDuration));

    /// <summary>Queues a fade to nothing, as <see cref="AddAnimation"/> queues an animation.</summary>
    public TrackEntry AddEmptyAnimation(int trackIndex, float mixDuration, float delay) =>
        Add(trackIndex, EmptyAnimation, false, delay, MathF.Max(0f, mixDuration));

    /// <summary>Fades every track in use to nothing.</summary>
    public void SetEmptyAnimations(float mixDuration)
    {
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is not null)
            {
                SetEmptyAnimation(i, mixDuration);
            }
        }
    }

    /// <summary>Stops the track at once: its entries end and it poses nothing more.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (GetCurrent(trackIndex) is not { } current)
        {
            return;
        }

        EndQueue(current.next);
        current.next = null;
        EndWithFades(current);
        _tracks[trackIndex] = null;
        Drain();
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++)
        {
            ClearTrack(i);
        }

        _tracks.Clear();
    }

    /// <summary>
    /// Moves every track on by <paramref name="delta"/> seconds (times the time scales), starting queued
    /// entries and firing callbacks. A track an animator plays moves only when the animator moves it.
    /// </summary>
    public void Update(float delta)
    {
        delta *= timeScale;
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is { Driven: false } entry)
            {
                UpdateTrack(i, entry, delta);
            }
        }

        Drain();
    }

    /// <summary>
    /// Plays an animation for an animator's state: it fades in over <paramref name="mixDuration"/> seconds
    /// of animator time from what plays on the track, and its track then moves only by <see cref="Drive"/>.
    /// </summary>
    internal TrackEntry SetDriven(int trackIndex, SkeletonClip animation, bool loop, float mixDuration, float trackTime)
    {
        var entry = Set(trackIndex, animation, loop, MathF.Max(0f, mixDuration));
        entry.Driven = true;
        entry.trackTime = trackTime;
        return entry;
    }

    /// <summary>Moves the entry's track by <paramref name="seconds"/> of animator time while the entry is the one playing there.</summary>
    internal void Drive(TrackEntry entry, float seconds)
    {
        if (entry.Driven && ReferenceEquals(GetCurrent(entry.trackIndex), entry))
        {
            UpdateTrack(entry.trackIndex, entry, seconds);
            Drain();
        }
    }

    /// <summary>Poses the skeleton from the tracks (bone world transforms are left to the caller).</summary>
    public void Apply(Skeleton skeleton)
    {
        // What ended entries animated goes back to the setup pose once, unless a live entry animates it again below.
        foreach (var id in _released)
        {
            SkeletonProperty.ToSetup(skeleton, id);
        }

        _released.Clear();

        // The first entry applied, when whole and not fading, sets its properties outright: they need no reset.
        var overwritten = FirstApplied() is { alpha: >= 1f, mixingFrom: null } first ? first : null;
        foreach (var entry in _tracks)
        {
            for (var e = entry; e is not null && e != overwritten; e = e.mixingFrom)
            {
                foreach (var timeline in e.animation.TimelineArray)
                {
                    foreach (var id in timeline.PropertyIds)
                    {
                        SkeletonProperty.ToSetup(skeleton, id);
                    }
                }
            }
        }

        foreach (var entry in _tracks)
        {
            if (entry is { Started: true })
            {
                ApplyEntry(skeleton, entry, 0);
            }
        }
    }

    private TrackEntry? FirstApplied()
    {
        foreach (var entry in _tracks)
        {
            if (entry is { Started: true })
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>
    /// Applies an entry and the entries it fades from. A timeline of an entry being faded out keeps its
    /// weight where the entry fading in over it sets the same property (that entry then cross-fades from
    /// it) and loses the fade's share where it does not, so it eases back to what lies below.
    /// </summary>
    private void ApplyEntry(Skeleton skeleton, TrackEntry entry, int depth)
    {
        var fadeIn = 1f;
        if (entry.mixingFrom is { Started: true } from && depth < MaxFadeDepth)
        {
            fadeIn = entry.MixFraction;
            _above[depth] = (entry.animation, fadeIn);
            ApplyEntry(skeleton, from, depth + 1);
        }

        var time = entry.animationTime;
        foreach (var timeline in entry.animation.TimelineArray)
        {
            var weight = entry.alpha * fadeIn;
            for (var up = depth - 1; up >= 0; up--)
            {
                var (above, mix) = _above[up];
                if (SetsAll(above, timeline))
                {
                    break;
                }

                weight *= 1f - mix;
            }

            if (weight > 0f)
            {
                timeline.Apply(skeleton, time, weight);
            }
        }
    }

    private static bool SetsAll(SkeletonClip animation, Timeline timeline)
    {
        foreach (var id in timeline.PropertyIds)
        {
            if (!animation.Sets(id))
            {
                return false;
            }
        }

        return timeline.PropertyIds.Length > 0;
    }

    private TrackEntry Set(int trackIndex, SkeletonClip animation, bool loop, float? mixDuration)
    {
        CheckTrack(trackIndex);
        var current = GetCurrent(trackIndex);
        var entry = new TrackEntry(trackIndex, animation, loop);
        if (current is not null)
        {
            EndQueue(current.next);
            current.next = null;
        }

        entry.mixDuration = mixDuration ?? (current is null ? 0f : GetMix(current.animation.name, animation.name));
        MakeCurrent(trackIndex, entry);
        Drain();
        return entry;
    }

    private TrackEntry Add(int trackIndex, SkeletonClip animation, bool loop, float delay, float? mixDuration)
    {
        CheckTrack(trackIndex);
        var last = GetCurrent(trackIndex);
        if (last is null)
        {
            var first = new TrackEntry(trackIndex, animation, loop) { mixDuration = mixDuration ?? 0f };
            first.delay = MathF.Max(0f, delay);
            first.trackTime = -first.delay;
            MakeCurrent(trackIndex, first);
            Drain();
            return first;
        }

        while (last.next is not null)
        {
            last = last.next;
        }

        var entry = new TrackEntry(trackIndex, animation, loop)
        {
            mixDuration = mixDuration ?? GetMix(last.animation.name, animation.name),
        };
        entry.delay = delay > 0f ? delay : MathF.Max(0f, last.animation.duration + delay);
        last.next = entry;
        return entry;
    }

    private static void CheckTrack(int trackIndex)
    {
        if (trackIndex is < 0 or >= MaxTracks)
        {
            throw new ArgumentOutOfRangeException(nameof(trackIndex), trackIndex, $"Tracks run from 0 to {MaxTracks - 1}.");
        }
    }

    /// <summary>Puts the entry on the track; the one there is interrupted and fades out under it, or ends at once without a fade.</summary>
    private void MakeCurrent(int trackIndex, TrackEntry entry)
    {
        while (_tracks.Count <= trackIndex)
        {
            _tracks.Add(null);
        }

        if (_tracks[trackIndex] is { } current)
        {
            if (current.Announced)
            {
                Queue(Callback.Interrupt, current);
            }

            if (entry.mixDuration > 0f && current.Started)
            {
                entry.mixingFrom = current;
            }
            else
            {
                EndWithFades(current);
            }
        }

        _tracks[trackIndex] = entry;
        entry.Started = entry.trackTime >= 0f;
    }

    /// <summary>Start is heard at the entry's first update, so callbacks set right after SetAnimation hear it too.</summary>
    private void Announce(TrackEntry entry)
    {
        if (!entry.Announced)
        {
            entry.Announced = true;
            Queue(Callback.Start, entry);
        }
    }

    private void UpdateTrack(int trackIndex, TrackEntry entry, float delta)
    {
        AdvanceFades(entry, delta);
        entry.LastTrackTime = entry.trackTime;
        entry.trackTime += delta * entry.timeScale;
        if (!entry.Started)
        {
            if (entry.trackTime < 0f)
            {
                return;
            }

            entry.Started = true;
            entry.LastTrackTime = 0f;
        }

        Announce(entry);
        while (entry.next is { } next && entry.trackTime >= next.delay)
        {
            FireTimed(entry, entry.LastTrackTime, next.delay);
            entry.next = null;
            next.trackTime = entry.trackTime - next.delay;
            next.LastTrackTime = 0f;
            next.mixTime = next.trackTime;
            MakeCurrent(trackIndex, next);
            Announce(next);
            entry = next;
        }

        FireTimed(entry, entry.LastTrackTime, entry.trackTime);
        EndFinishedFades(entry);
    }

    /// <summary>Entries being faded out play on under the one fading in.</summary>
    private static void AdvanceFades(TrackEntry entry, float delta)
    {
        for (var e = entry; e.mixingFrom is { } from; e = from)
        {
            // An animator's fade runs in its own seconds, whatever the speed of the state fading in.
            e.mixTime += delta * (e.Driven ? 1f : e.timeScale);
            from.trackTime += delta * from.timeScale;
        }
    }

    private void EndFinishedFades(TrackEntry entry)
    {
        for (var e = entry; e.mixingFrom is { } from; e = from)
        {
            if (e.mixTime >= e.mixDuration)
            {
                e.mixingFrom = null;
                EndWithFades(from);
                return;
            }
        }
    }

    /// <summary>Queues the events and completions passed between two track times (from inclusive for events, to inclusive for completions).</summary>
    private void FireTimed(TrackEntry entry, float from, float to)
    {
        if (to <= from)
        {
            return;
        }

        var duration = entry.animation.duration;
        var events = entry.animation.Events?.Events;
        if (duration <= 0f)
        {
            FireEvents(entry, events, 0f, from, to);
            if (!entry.CompletedEmpty)
            {
                entry.CompletedEmpty = true;
                Queue(Callback.Complete, entry);
            }

            return;
        }

        if (!entry.loop)
        {
            FireEvents(entry, events, 0f, from, to);
            if (from < duration && to >= duration)
            {
                Queue(Callback.Complete, entry);
            }

            return;
        }

        var firstLoop = (int)MathF.Floor(MathF.Max(0f, from) / duration);
        var lastLoop = (int)MathF.Floor(to / duration);
        if (lastLoop - firstLoop > MaxLoopsPerUpdate)
        {
            firstLoop = lastLoop - MaxLoopsPerUpdate;
        }

        for (var k = firstLoop; k <= lastLoop; k++)
        {
            FireEvents(entry, events, k * duration, from, to);
            var end = (k + 1) * duration;
            if (from < end && to >= end)
            {
                Queue(Callback.Complete, entry);
            }
        }
    }

    private void FireEvents(TrackEntry entry, SkeletonEvent[]? events, float offset, float from, float to)
    {
        if (events is null)
        {
            return;
        }

        foreach (var e in events)
        {
            var t = offset + e.time;
            if (t >= from && t < to)
            {
                Queue(Callback.Event, entry, e);
            }
        }
    }

    private void EndQueue(TrackEntry? entry)
    {
        for (; entry is not null; entry = entry.next)
        {
            Queue(Callback.End, entry);
        }
    }

    private void EndWithFades(TrackEntry? entry)
    {
        for (; entry is not null; entry = entry.mixingFrom)
        {
            Queue(Callback.End, entry);
        }
    }

    private void Queue(Callback kind, TrackEntry entry, SkeletonEvent? e = null)
    {
        if (kind == Callback.End)
        {
            if (entry.Ended)
            {
                return;
            }

            entry.Ended = true;
            foreach (var timeline in entry.animation.TimelineArray)
            {
                _released.AddRange(timeline.PropertyIds);
            }
        }

        _pending.Add((kind, entry, e));
    }

    /// <summary>Calls the queued callbacks in order, after the state is consistent; a callback may set or add animations.</summary>
    private void Drain()
    {
        if (_draining)
        {
            return;
        }

        _draining = true;
        try
        {
            for (var i = 0; i < _pending.Count; i++)
            {
                var (kind, entry, e) = _pending[i];
                try
                {
                    Call(kind, entry, e);
                }
                catch (Exception ex)
                {
                    Debug.LogError($"Skeleton '{data.name}', track {entry.trackIndex} '{entry.animation.name}': {kind} callback failed: {ex.Message}");
                }
            }
        }
        finally
        {
            _pending.Clear();
            _draining = false;
        }
    }

    private void Call(Callback kind, TrackEntry entry, SkeletonEvent? e)
    {
        switch (kind)
        {
            case Callback.Start:
                entry.Start?.Invoke(entry);
                Start?.Invoke(entry);
                break;
            case Callback.Interrupt:
                entry.Interrupt?.Invoke(entry);
                Interrupt?.Invoke(entry);
                break;
            case Callback.End:
                entry.End?.Invoke(entry);
                End?.Invoke(entry);
                break;
            case Callback.Complete:
                entry.Complete?.Invoke(entry);
                Complete?.Invoke(entry);
                break;
            case Callback.Event:
                entry.Event?.Invoke(entry, e!);
                Event?.Invoke(entry, e!);
                break;
        }
    }
}
