using System.Collections;

namespace Corvel.Engine;

/// <summary>
/// A running routine: a stack of enumerators (a yielded enumerator runs nested to its end) and
/// what the top one waits for. Owned by a behaviour; it ends with its object.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;

    internal Coroutine(MonoBehaviour owner, IEnumerator root, string? methodName)
    {
        Owner = owner;
        Root = root;
        MethodName = methodName;
        _top = root;
    }

    internal MonoBehaviour Owner { get; }

    internal IEnumerator Root { get; }

    internal string? MethodName { get; }

    /// <summary>True once the routine ran to its end, failed or was stopped.</summary>
    public bool IsFinished { get; private set; }

    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal int WaitFrame;
    internal AsyncOperation? WaitOperation;
    internal Coroutine? WaitRoutine;

    internal void Stop()
    {
        if (IsFinished)
        {
            return;
        }

        IsFinished = true;
        _top = null;
        _outer = null;
        Owner.Routines?.Remove(this);
    }

    /// <summary>True when what the routine waits for is over; <paramref name="phase"/> is the frame phase asking.</summary>
    internal bool Ready(WaitKind phase, FrameClock clock) => Wait switch
    {
        WaitKind.NextFrame => phase == WaitKind.NextFrame && clock.FrameCount > WaitFrame,
        WaitKind.ScaledTime => phase == WaitKind.NextFrame && clock.Time >= WaitUntilTime,
        WaitKind.RealTime => phase == WaitKind.NextFrame && clock.RealtimeSinceStartup >= WaitUntilTime,
        WaitKind.Operation => phase == WaitKind.NextFrame && WaitOperation!.isDone,
        WaitKind.Routine => phase == WaitKind.NextFrame && WaitRoutine!.IsFinished,
        WaitKind.EndOfFrame => phase == WaitKind.EndOfFrame,
        WaitKind.FixedStep => phase == WaitKind.FixedStep,
        _ => false,
    };

    /// <summary>Runs the routine until it yields something to wait for, or ends; a failure is logged and ends it.</summary>
    internal void Advance(World world)
    {
        try
        {
            AdvanceUnguarded(world);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary><see cref="Advance"/> for a caller that catches failures itself and hands them to <see cref="Fail"/>.</summary>
    internal void AdvanceUnguarded(World world)
    {
        while (!IsFinished)
        {
            var top = _top!;
            if (top.MoveNext())
            {
                var yielded = top.Current;
                if (yielded is null)
                {
                    // The common case, kept off the general path.
                    Wait = WaitKind.NextFrame;
                    WaitFrame = world.Clock.FrameCount;
                    return;
                }

                if (Classify(yielded, world))
                {
                    return;
                }

                continue;
            }

            if (_outer is not { Count: > 0 })
            {
                Stop();
                return;
            }

            _top = _outer.Pop();
        }
    }

    /// <summary>
    /// <see cref="AdvanceUnguarded"/> for a routine resumed after yielding null: true when it yields
    /// null once more (its wait is then set), false when it did anything else (handled in full).
    /// </summary>
    internal bool AdvanceOneFrame(World world, int frame)
    {
        var top = _top!;
        if (_outer is null && top.MoveNext())
        {
            var yielded = top.Current;
            if (yielded is null)
            {
                WaitFrame = frame;
                return true;
            }

            if (!Classify(yielded, world))
            {
                AdvanceUnguarded(world);
            }

            return false;
        }

        if (_outer is null)
        {
            Stop();
            return false;
        }

        AdvanceUnguarded(world);
        return false;
    }

    internal void Fail(Exception e)
    {
        Debug.LogError($"Routine {MethodName ?? Root.GetType().Name} of {Owner.GetType().Name} failed: {e}");
        Stop();
    }

    /// <summary>Records the wait for a yielded value; false when the value is an enumerator pushed to run now.</summary>
    private bool Classify(object? yielded, World world)
    {
        WaitOperation = null;
        WaitRoutine = null;
        switch (yielded)
        {
            case null:
                Wait = WaitKind.NextFrame;
                WaitFrame = world.Clock.FrameCount;
                return true;
            case WaitForSeconds s:
                Wait = WaitKind.ScaledTime;
                WaitUntilTime = world.Clock.Time + s.Seconds;
                return true;
            case WaitForSecondsRealtime r:
                Wait = WaitKind.RealTime;
                WaitUntilTime = world.Clock.RealtimeSinceStartup + r.Seconds;
                return true;
            case WaitForEndOfFrame:
                Wait = WaitKind.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                Wait = WaitKind.FixedStep;
                return true;
            case AsyncOperation op:
                Wait = WaitKind.Operation;
                WaitOperation = op;
                return true;
            case Coroutine c:
                Wait = WaitKind.Routine;
                WaitRoutine = c;
                return true;
            case IEnumerator nested:
                (_outer ??= new Stack<IEnumerator>()).Push(_top!);
                _top = nested;
                return false;
            default:
                Wait = WaitKind.NextFrame;
                WaitFrame = world.Clock.FrameCount;
                return true;
        }
    }
}

internal enum WaitKind
{
    NextFrame,
    ScaledTime,
    RealTime,
    Operation,
    Routine,
    EndOfFrame,
    FixedStep,
}
