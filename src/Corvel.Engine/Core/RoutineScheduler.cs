using System.Collections;
using System.Runtime.InteropServices;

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
        // `count` entries and wait for the next pass. One guard around the pass rather than one per
        // routine keeps the common step cheap: a failing routine is stopped and the pass goes on.
        var pass = new Pass { Count = count };
        while (true)
        {
            try
            {
                ResumeFrom(list, phase, ref pass);
                break;
            }
            catch (Exception e)
            {
                list[pass.At].Fail(e);
                pass.At++;
            }
        }

        var kept = pass.Kept;
        var appended = list.Count - count;
        for (var a = 0; a < appended; a++)
        {
            list[kept + a] = list[count + a];
        }

        list.RemoveRange(kept + appended, list.Count - kept - appended);
    }

    /// <summary>Resumes the routines from <see cref="Pass.At"/> on; where it stands is in <paramref name="pass"/> whenever a routine may throw.</summary>
    private void ResumeFrom(List<Coroutine> list, WaitKind phase, ref Pass pass)
    {
        var clock = world.Clock;
        var frame = clock.FrameCount;
        var kept = pass.Kept;
        var count = pass.Count;
        var items = CollectionsMarshal.AsSpan(list);
        for (var i = pass.At; i < count; i++)
        {
            var c = items[i];
            if (c.IsFinished)
            {
                continue;
            }

            // A routine that yielded null and does so again is by far the most common: it stays where
            // it is, without the general switch.
            if (c.Wait == WaitKind.NextFrame && phase == WaitKind.NextFrame)
            {
                if (frame > c.WaitFrame)
                {
                    pass.At = i;
                    pass.Kept = kept;
                    var again = c.AdvanceOneFrame(world, frame);

                    // The routine may have started others, which can move the list's storage.
                    items = CollectionsMarshal.AsSpan(list);
                    if (!again && !Keep(c, list, phase, ref items))
                    {
                        continue;
                    }
                }
            }
            else if (c.Ready(phase, clock))
            {
                pass.At = i;
                pass.Kept = kept;
                c.AdvanceUnguarded(world);
                items = CollectionsMarshal.AsSpan(list);
                if (!Keep(c, list, phase, ref items))
                {
                    continue;
                }
            }

            // Written back only when an earlier routine left: a reference store costs a write barrier.
            if (kept != i)
            {
                items[kept] = c;
            }

            kept++;
        }

        pass.At = count;
        pass.Kept = kept;
    }

    /// <summary>Whether an advanced routine stays in this phase's list; one that waits for another phase moves there.</summary>
    private bool Keep(Coroutine c, List<Coroutine> list, WaitKind phase, ref Span<Coroutine> items)
    {
        if (c.IsFinished)
        {
            return false;
        }

        if (ListKind(c.Wait) != phase)
        {
            Place(c);
            items = CollectionsMarshal.AsSpan(list);
            return false;
        }

        return true;
    }

    private struct Pass
    {
        public int Count;
        public int At;
        public int Kept;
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
