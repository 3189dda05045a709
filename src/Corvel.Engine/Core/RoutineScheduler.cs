using System.Collections;

namespace Corvel.Engine;

/// <summary>
/// Resumes running routines at their frame phase, in the order they were started. Each phase has
/// its own list, so a pass only looks at the routines that wait for it.
/// </summary>
internal sealed class RoutineScheduler(World world)
{
    private List<Coroutine> _frame = new();
    private List<Coroutine> _endOfFrame = new();
    private List<Coroutine> _fixedStep = new();
    private List<Coroutine> _pass = new();

    public int Count => _frame.Count + _endOfFrame.Count + _fixedStep.Count;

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
        c.Advance(world);
        Place(c);
        return c;
    }

    /// <summary>Resumes every routine whose wait is over in this phase; the others keep their place.</summary>
    public void Resume(WaitKind phase)
    {
        ref var list = ref ListOf(phase);
        if (list.Count == 0)
        {
            return;
        }

        // Routines placed while the pass runs go to the fresh list and wait for the next pass.
        var current = list;
        list = _pass;
        _pass = current;
        var clock = world.Clock;
        foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(current))
        {
            if (c.IsFinished)
            {
                continue;
            }

            if (c.Ready(phase, clock))
            {
                c.Advance(world);
                Place(c);
            }
            else
            {
                ListOf(phase).Add(c);
            }
        }

        current.Clear();
    }

    private void Place(Coroutine c)
    {
        if (!c.IsFinished)
        {
            ListOf(c.Wait).Add(c);
        }
    }

    private ref List<Coroutine> ListOf(WaitKind wait)
    {
        switch (wait)
        {
            case WaitKind.EndOfFrame:
                return ref _endOfFrame;
            case WaitKind.FixedStep:
                return ref _fixedStep;
            default:
                return ref _frame;
        }
    }
}
