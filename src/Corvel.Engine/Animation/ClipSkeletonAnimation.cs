namespace Corvel.Engine;

/// <summary>
/// A skeleton animation a clip plays: the skeleton component at <see cref="Path"/> below the animated
/// object, the animation's name in its data, and the track (-1: the animator layer's index, 0 for the
/// simple player).
/// </summary>
internal sealed record ClipSkeletonAnimation(string Path, string Animation, int Track);
