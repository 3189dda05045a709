namespace Corvel.Engine.Skeletons;

/// <summary>A component that shows a skeleton and moves it on each frame.</summary>
internal interface ISkeletonComponent
{
    /// <summary>The tracks that play on the skeleton; null without data.</summary>
    AnimationState? state { get; }

    void AdvanceFrame(float delta);
}
