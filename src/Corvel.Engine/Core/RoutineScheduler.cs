using System.Collections;

namespace Corvel.Engine;

/// <summary>Resumes running routines at their frame phase, in the order they were started.</summary>
internal sealed class RoutineScheduler(World world)
{
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _pass = new();

    public int Count => _running.Count;

    public Coroutine Start(MonoBehaviour owner, IEnumerator routine, string? methodName)
    {
        var c = new Coroutine(owner, routine, methodName);
        if (!Object.IsAlive(owner) || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogError($"Routine {methodName ?? routine.GetType().Name} could not start: '{(Object.IsAlive(owner) ? owner.name : "?")}' is inactive or destroyed.");
            c.Stop();
            return c;
        }

        (owner.Routines ??= new List<Coroutine>()).Add(c);
        _running.Add(c);
        c.Advance(world);
        return c;
    }

    /// <summary>Resumes every routine whose wait is over in this phase.</summary>
    public void Resume(WaitKind phase)
    {
        _pass.Clear();
        _pass.AddRange(_running);
        foreach (var c in _pass)
        {
            if (!c.IsFinished && c.Ready(phase, world))
            {
                c.Advance(world);
            }
        }

        _running.RemoveAll(static c => c.IsFinished);
    }
}
