namespace Corvel.Engine.Skeletons;

/// <summary>How a slot's attachment mixes with what is drawn under it.</summary>
public enum SkeletonBlendMode
{
    Normal,
    Additive,
    Multiply,
    Screen,
}
