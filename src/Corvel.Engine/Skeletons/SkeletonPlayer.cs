namespace Corvel.Engine.Skeletons;

/// <summary>
/// What both skeleton components hold: the data, the skeleton made from it, the animation state that
/// poses it, and the meshes last built. Made again when the data changes.
/// </summary>
internal sealed class SkeletonPlayer
{
    private readonly Component _owner;
    private SkeletonData? _builtFrom;

    public SkeletonPlayer(Component owner) => _owner = owner;

    public Skeleton? Skeleton { get; private set; }

    public AnimationState? State { get; private set; }

    public SkeletonDrawing Drawing { get; } = new();

    public float TimeScale { get; set; } = 1f;

    /// <summary>Makes the skeleton and state when the data is set and differs from the last; returns whether there is a skeleton.</summary>
    public bool Ensure(SkeletonData? data, string skinName, string startingAnimation, bool startingLoop)
    {
        if (data is null || !Object.IsAlive(data))
        {
            Skeleton = null;
            State = null;
            _builtFrom = null;
            return false;
        }

        if (ReferenceEquals(data, _builtFrom) && Skeleton is not null)
        {
            return true;
        }

        _builtFrom = data;
        Skeleton = new Skeleton(data);
        State = new AnimationState(data);
        try
        {
            if (!string.IsNullOrEmpty(skinName))
            {
                Skeleton.SetSkin(skinName);
            }

            if (!string.IsNullOrEmpty(startingAnimation))
            {
                State.SetAnimation(0, startingAnimation, startingLoop);
            }
        }
        catch (ArgumentException e)
        {
            // A misnamed skin or animation in a template shows the setup pose and says why.
            Debug.LogError($"{_owner.GetType().Name} on '{_owner.name}': {e.Message}");
        }

        Pose(0f);
        return true;
    }

    public void Advance(float delta)
    {
        if (Skeleton is not null)
        {
            Pose(delta * TimeScale);
        }
    }

    private void Pose(float delta)
    {
        State!.Update(delta);
        State.Apply(Skeleton!);
        Skeleton!.UpdateWorldTransform();
    }
}
