using System.Collections;

namespace Corvel.Engine;

/// <summary>
/// Resumes running routines at their frame phase, in the order they were started. Each phase has
/// its own list, so a pass only looks at the routines that wait for it.
/// </summary>
internal sealed class RoutineScheduler(World world)
{
    private readonly List<Coroutine> _frame = new();
    private readonly List<Coroutine> _endOfFrame = new();
    private readonly List<Coroutine> _fixedStep = new();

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
        var list = ListOf(phase);
        var count = list.Count;
        if (count == 0)
        {
            return;
        }

        // Compacted in place. Routines placed while the pass runs are appended after the first
        // `count` entries and wait for the next pass.
        var clock = world.Clock;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.IsFinished)
            {
                continue;
            }

            // A routine that yielded null is by far the most common: tested without the general switch.
            var ready = c.Wait == WaitKind.NextFrame && phase == WaitKind.NextFrame
                ? clock.FrameCount > c.WaitFrame
                : c.Ready(phase, clock);
            if (ready)
            {
                c.Advance(world);
                if (c.IsFinished)
                {
                    continue;
                }

                if (ListKind(c.Wait) != phase)
                {
                    Place(c);
                    continue;
                }
            }

            list[kept++] = c;
        }

        var appended = list.Count - count;
        for (var i = 0; i < appended; i++)
        {
            list[kept + i] = list[count + i];
        }

        list.RemoveRange(kept + appended, list.Count - kept - appended);
    }

    /// <summary>The phase whose list holds routines with this wait.</summary>
    private static WaitKind ListKind(WaitKind wait) => wait is WaitKind.EndOfFrame or WaitKind.FixedStep ? wait : WaitKind.NextFrame;

    private void Place(Coroutine c)
    {
        if (!c.IsFinished)
        {
            ListOf(c.Wait).Add(c);
        }
    }

    private List<Coroutine> ListOf(WaitKind wait) => wait switch
    {
        WaitKind.EndOfFrame => _endOfFrame,
        WaitKind.FixedStep => _fixedStep,
        _ => _frame,
    };
}
