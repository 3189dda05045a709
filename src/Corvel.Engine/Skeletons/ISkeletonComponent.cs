namespace Corvel.Engine.Skeletons;

/// <summary>A component that shows a skeleton and moves it on each frame.</summary>
internal interface ISkeletonComponent
{
    void AdvanceFrame(float delta);
}
