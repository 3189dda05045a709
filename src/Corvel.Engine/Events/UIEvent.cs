namespace Corvel.Engine.Events;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged and
/// the others still run; listeners added or removed during a call take effect from the next call.
/// Listeners are runtime state: an instantiated copy starts with none.
/// </summary>
[Serializable]
public class UIEvent
{
    private readonly ListenerList<Action> _listeners = new();

    public int GetListenerCount() => _listeners.Count;

    public void AddListener(Action call) => _listeners.Add(call ?? throw new ArgumentNullException(nameof(call)));

    public void RemoveListener(Action call) => _listeners.Remove(call);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        var calls = _listeners.Snapshot();
        for (var i = 0; i < calls.Count; i++)
        {
            try
            {
                calls[i]();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
