using Corvel.Engine.Skeletons;

namespace Corvel.Engine;

/// <summary>
/// The track entries a playing clip started on the skeletons it names. The player hands them its time
/// each step (so they move with its speed, pause with it and cross-fade over its transitions) and its
/// weight as the entries' alpha.
/// </summary>
internal sealed class SkeletonTracks
{
    public static readonly SkeletonTracks None = new([]);

    private readonly (AnimationState State, TrackEntry Entry)[] _entries;

    public SkeletonTracks((AnimationState State, TrackEntry Entry)[] entries) => _entries = entries;

    /// <summary>Moves the entries by <paramref name="seconds"/> of player time, at <paramref name="timeScale"/> and with <paramref name="alpha"/>.</summary>
    public void Drive(float seconds, float timeScale, float alpha)
    {
        foreach (var (state, entry) in _entries)
        {
            entry.timeScale = timeScale;
            entry.alpha = alpha;
            state.Drive(entry, seconds);
        }
    }

    /// <summary>Sets the entries' speed and weight while another clip fades in over them.</summary>
    public void Steer(float timeScale, float alpha)
    {
        foreach (var (_, entry) in _entries)
        {
            entry.timeScale = timeScale;
            entry.alpha = alpha;
        }
    }

    /// <summary>
    /// Fades to nothing the tracks these entries still play on: called once the next clip has started, so a
    /// track that clip took over already cross-fades to it, and one it left goes back to what lies below.
    /// </summary>
    public void FadeOut(float mixDuration)
    {
        foreach (var (state, entry) in _entries)
        {
            if (ReferenceEquals(state.GetCurrent(entry.trackIndex), entry))
            {
                state.SetEmptyAnimation(entry.trackIndex, mixDuration);
            }
        }
    }
}
