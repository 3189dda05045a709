namespace Corvel.Engine;

/// <summary>A layer of a controller: its states, the state it starts in, and the transitions from any state.</summary>
public sealed class AnimatorControllerLayer
{
    public string name { get; set; } = "";

    /// <summary>How much the layer overrides the layers before it (the first layer always counts fully).</summary>
    public float defaultWeight { get; set; } = 1f;

    public List<AnimatorState> states { get; } = new();

    public string defaultState { get; set; } = "";

    public List<AnimatorStateTransition> anyStateTransitions { get; } = new();

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in states)
        {
            if (s.name == stateName)
            {
                return s;
            }
        }

        return null;
    }
}
