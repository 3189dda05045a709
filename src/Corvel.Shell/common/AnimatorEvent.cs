using Corvel.Engine;

namespace Corvel;

/// <summary>Relays animation events to the scripts.</summary>
public class AnimatorEvent : MonoBehaviour
{
    public Action<string>? OnEvent;

    /// <summary>Called by animation events; passes the event's name to <see cref="OnEvent"/> when set.</summary>
    public void Event(string _eventName)
    {
        // A handler of a script environment closed by a restart is dropped, never called.
        ScriptCallback.Prune(ref OnEvent)?.Invoke(_eventName);
    }
}
