namespace Corvel.Engine;

/// <summary>Which of a key's tangent weights shape the curve (unweighted sides act as weight 1/3).</summary>
[Flags]
public enum WeightedMode
{
    None = 0,
    In = 1,
    Out = 2,
    Both = In | Out,
}
