/*
 * Calls each listener with the same argument, walking the array from Snapshot so that a listener
 * can add or remove others mid-call.
 */
namespace Corvel.Engine.Events;

/// <summary>An event with one argument; see <see cref="UIEvent"/> for the calling rules.</summary>
[Serializable]
public class UIEvent<T>
{
    private readonly ListenerList<Action<T>> _listeners = new();

    public int GetListenerCount() => _listeners.Count;

    /// <summary>
    /// Null is refused on adding, so Invoke can call each entry unchecked.
    /// </summary>
    public void AddListener(Action<T> call) => _listeners.Add(call ?? throw new ArgumentNullException(nameof(call)));

    public void RemoveListener(Action<T> call) => _listeners.Remove(call);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T arg)
    {
        // Retired listeners are dropped here, before the loop; one retired while it runs is still
        // called this time.
        var calls = _listeners.Snapshot();
        for (var i = 0; i < calls.Count; i++)
        {
            try
            {
                calls[i](arg);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
