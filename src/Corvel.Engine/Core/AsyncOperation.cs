namespace Corvel.Engine;

/// <summary>
/// An engine operation that finishes on a later frame (web request, bundle load, scene load).
/// A routine waits for it by yielding it. Completion is observed and <see cref="completed"/> is
/// raised on the main thread, by <see cref="Poll"/> from the frame loop or from a waiting routine.
/// </summary>
public abstract class AsyncOperation
{
    private bool _completedRaised;
    private Action<AsyncOperation>? _completed;

    /// <summary>True once the operation has finished, successfully or not.</summary>
    public bool isDone => Poll();

    /// <summary>0 to 1.</summary>
    public virtual float progress => isDone ? 1f : 0f;

    /// <summary>Raised once on the main thread when the operation finishes; raised at once when added after that.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (_completedRaised)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    /// <summary>Advances the operation (takes results produced off the main thread); true when finished.</summary>
    protected abstract bool CheckDone();

    internal bool Poll()
    {
        if (_completedRaised)
        {
            return true;
        }

        if (!CheckDone())
        {
            return false;
        }

        _completedRaised = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
        return true;
    }
}
