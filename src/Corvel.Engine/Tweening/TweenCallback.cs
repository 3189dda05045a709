namespace Corvel.Engine.Tweening;

/// <summary>The moments a tween reports.</summary>
internal enum TweenCallback
{
    Started,
    Updated,
    LoopDone,
    Completed,
    Killed,
}
