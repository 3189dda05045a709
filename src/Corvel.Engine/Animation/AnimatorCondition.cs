namespace Corvel.Engine;

/// <summary>One test of a transition: <see cref="parameter"/> compared by <see cref="mode"/> with <see cref="threshold"/>.</summary>
public sealed class AnimatorCondition
{
    public AnimatorConditionMode mode { get; set; }

    public string parameter { get; set; } = "";

    public float threshold { get; set; }
}
