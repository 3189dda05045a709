namespace Corvel.Engine.Networking;

/// <summary>
/// Bounds how many of the requests that share it transfer at once. A request sent while the window is
/// full waits (its idle clock not yet running) and begins the moment another one ends, on the worker that
/// saw it end, so a window stays full whatever the frame rate. It starts closed; its owner opens it slot
/// by slot (<see cref="Widen"/>) and it never narrows.
/// </summary>
public sealed class RequestWindow
{
    private readonly SemaphoreSlim _slots = new(0, int.MaxValue);
    private int _size;

    /// <summary>Requests that may transfer at once.</summary>
    public int Size => Volatile.Read(ref _size);

    /// <summary>Lets <paramref name="slots"/> more requests transfer at once; any thread.</summary>
    public void Widen(int slots)
    {
        if (slots <= 0)
        {
            return;
        }

        Interlocked.Add(ref _size, slots);
        _slots.Release(slots);
    }

    /// <summary>Waits for a free slot, in the order the requests asked.</summary>
    internal Task EnterAsync(CancellationToken token) => _slots.WaitAsync(token);

    /// <summary>A request holding a slot has ended.</summary>
    internal void Leave() => _slots.Release();
}
