/*
 * Holds an animation state machine as plain lists and checks that its parts fit together. States,
 * transitions and conditions refer to one another and to parameters by name, so a wrong name shows
 * up only when it is looked up. Validate walks each layer's states and transitions and hands every
 * transition to CheckTransition, which appends to the same list. Problems are collected rather
 * than thrown, so one call reports them together; the lists stay editable, so a result holds only
 * until the next change.
 */
namespace Corvel.Engine;

/// <summary>
/// A state machine of clips: parameters, and layers of states joined by transitions. Authored as JSON
/// in bundles (see docs/animation.md) or built in code; <see cref="Validate"/> finds what cannot run.
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    public List<AnimatorControllerParameter> parameters { get; } = new();

    public List<AnimatorControllerLayer> layers { get; } = new();

    /// <summary>
    /// Rebuilt on each read. OfType drops the null motion of states without a clip, and Distinct
    /// lists a clip shared by several states once.
    /// </summary>
    public override AnimationClip[] animationClips =>
        layers.SelectMany(l => l.states).Select(s => s.motion).OfType<AnimationClip>().Distinct().ToArray();

    /// <summary>
    /// The first match in list order wins, so a later duplicate is unreachable by name; null when
    /// none matches.
    /// </summary>
    public AnimatorControllerParameter? FindParameter(string parameterName) => parameters.Find(p => p.name == parameterName);

    /// <summary>The problems that would stop it playing as written (unknown states and parameters, conditions of the wrong kind); empty when sound.</summary>
    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        if (layers.Count == 0)
        {
            problems.Add("it has no layer");
        }

        // Grouping gives one message per name, even for three or more declarations.
        foreach (var dup in parameters.GroupBy(p => p.name).Where(g => g.Count() > 1))
        {
            problems.Add($"parameter \"{dup.Key}\" is declared twice");
        }

        foreach (var layer in layers)
        {
            var where = $"layer \"{layer.name}\"";
            if (layer.states.Count == 0)
            {
                problems.Add($"{where} has no state");
            }

            foreach (var dup in layer.states.GroupBy(s => s.name).Where(g => g.Count() > 1))
            {
                problems.Add($"{where}: state \"{dup.Key}\" is declared twice");
            }

            // Skipped for an empty layer, which is already reported above.
            if (layer.states.Count > 0 && layer.FindState(layer.defaultState) is null)
            {
                problems.Add($"{where}: default state \"{layer.defaultState}\" is not one of its states");
            }

            foreach (var state in layer.states)
            {
                // The pattern fails for a missing parameter as well as for one of another type, so
                // one message covers both.
                if (state.speedParameter.Length > 0 && FindParameter(state.speedParameter) is not { type: AnimatorControllerParameterType.Float })
                {
                    problems.Add($"{where}, state \"{state.name}\": speed parameter \"{state.speedParameter}\" is not a float parameter");
                }

                foreach (var t in state.transitions)
                {
                    CheckTransition(layer, $"{where}, transition \"{state.name}\" → \"{t.destinationState}\"", t, problems);
                }
            }

            foreach (var t in layer.anyStateTransitions)
            {
                CheckTransition(layer, $"{where}, transition from any state → \"{t.destinationState}\"", t, problems);
            }
        }

        return problems;
    }

    private void CheckTransition(AnimatorControllerLayer layer, string where, AnimatorStateTransition t, List<string> problems)
    {
        // Looked up in the transition's own layer only: a state of another layer counts as
        // missing.
        if (layer.FindState(t.destinationState) is null)
        {
            problems.Add($"{where}: state \"{t.destinationState}\" does not exist");
        }

        if (t.conditions.Count == 0 && !t.hasExitTime)
        {
            problems.Add($"{where}: needs a condition or an exit time");
        }

        foreach (var c in t.conditions)
        {
            if (FindParameter(c.parameter) is not { } p)
            {
                problems.Add($"{where}: parameter \"{c.parameter}\" does not exist");
                // Without a parameter there is no type to check the mode against.
                continue;
            }

            // The last arm serves Int, so Equals passes for an Int parameter but is reported for a
            // Float one.
            var fits = p.type switch
            {
                AnimatorControllerParameterType.Trigger => c.mode == AnimatorConditionMode.If,
                AnimatorControllerParameterType.Bool => c.mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
                AnimatorControllerParameterType.Float => c.mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
                _ => c.mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
            };
            if (!fits)
            {
                problems.Add($"{where}: condition {c.mode} cannot test the {p.type} parameter \"{c.parameter}\"");
            }
        }
    }
}
