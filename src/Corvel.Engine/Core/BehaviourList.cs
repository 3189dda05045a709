namespace Corvel.Engine;

/// <summary>
/// A dense list of behaviours for one frame callback. Removal leaves a hole that is compacted
/// after the pass, and items added during a pass wait for the next one, so callbacks may enable,
/// disable or destroy anything while the list is walked.
/// </summary>
internal sealed class BehaviourList(BehaviourList.SlotOf slotOf)
{
    public delegate ref int SlotOf(MonoBehaviour behaviour);

    private MonoBehaviour?[] _items = new MonoBehaviour?[64];
    private int _count;
    private int _holes;

    public int Count => _count - _holes;

    public void Add(MonoBehaviour b)
    {
        ref var slot = ref slotOf(b);
        if (slot >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        slot = _count;
        _items[_count++] = b;
    }

    public void Remove(MonoBehaviour b)
    {
        ref var slot = ref slotOf(b);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// <summary>Calls the invoker on every item present when the pass began and still present when reached.</summary>
    public void Run<TInvoker>(TInvoker invoker)
        where TInvoker : struct, IBehaviourInvoker
    {
        var end = _count;
        var i = 0;
        while (i < end)
        {
            // The handler sits outside the loop so the loop itself stays tight; a failure resumes after the item.
            try
            {
                for (; i < end; i++)
                {
                    // Re-read the array: a callback may grow it, and removals must be seen at once.
                    var b = _items[i];
                    if (b is not null)
                    {
                        invoker.Call(b);
                    }
                }
            }
            catch (Exception e)
            {
                var failed = $"{invoker.Name} of {_items[i]?.GetType().Name}";
                RepeatLimitedLog.FrameLoop.LogError(failed, $"{failed} failed: {e}");
                i++;
            }
        }

        Compact();
    }

    private void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null)
            {
                continue;
            }

            slotOf(b) = w;
            _items[w++] = b;
        }

        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}

/// <summary>A frame callback as a struct, so the list's loop is specialised and the call inlined.</summary>
internal interface IBehaviourInvoker
{
    string Name { get; }

    void Call(MonoBehaviour behaviour);
}

internal readonly struct UpdateInvoker : IBehaviourInvoker
{
    public string Name => "Update";

    public void Call(MonoBehaviour behaviour) => behaviour.CallUpdate();
}

internal readonly struct FixedUpdateInvoker : IBehaviourInvoker
{
    public string Name => "FixedUpdate";

    public void Call(MonoBehaviour behaviour) => behaviour.CallFixedUpdate();
}

internal readonly struct LateUpdateInvoker : IBehaviourInvoker
{
    public string Name => "LateUpdate";

    public void Call(MonoBehaviour behaviour) => behaviour.CallLateUpdate();
}
