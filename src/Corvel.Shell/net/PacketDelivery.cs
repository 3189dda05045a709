using Corvel;
using Corvel.Engine;
using Debug = Corvel.Engine.Debug;

namespace Networks;

/// <summary>Hands the packets a connection has received to the scripts' handler, on the main thread.</summary>
internal sealed class PacketDelivery
{
    private const string HandlerFailedLine = "Got the an exception :";

    private readonly RepeatLimitedLog _log;

    // The handler as last checked for a closed script environment: checked again only when it is
    // replaced or an environment has been disposed since, not for every packet.
    private Action<int, byte[]>? _checked;
    private int _checkedEpoch = -1;

    public PacketDelivery(RepeatLimitedLog log)
    {
        _log = log;
    }

    /// <summary>
    /// Delivers every queued packet in order through <paramref name="codes"/> and <paramref name="bodies"/>
    /// (scratch lists, empty again afterwards); a handler that throws loses the rest of its batch.
    /// </summary>
    public void Deliver(IMessageQueue queue, List<int> codes, List<byte[]> bodies, ref Action<int, byte[]>? handler)
    {
        if (queue.Empty())
        {
            return;
        }

        queue.MoveTo(codes, bodies);
        try
        {
            for (var i = 0; i < bodies.Count; i++)
            {
                if (!Handle(ref handler, codes[i], bodies[i]))
                {
                    break;
                }
            }
        }
        finally
        {
            bodies.Clear();
            codes.Clear();
        }
    }

    /// <summary>
    /// Calls the handler with one packet; false when it threw (logged, and the caller drops the rest
    /// of its batch). A handler of a script environment closed by a restart is dropped, never called.
    /// </summary>
    public bool Handle(ref Action<int, byte[]>? handler, int code, byte[] body)
    {
        try
        {
            var epoch = ScriptCallback.ClosingEpoch;
            if (!ReferenceEquals(handler, _checked) || epoch != _checkedEpoch)
            {
                handler = ScriptCallback.Live(handler);
                _checked = handler;
                _checkedEpoch = epoch;
            }

            handler?.Invoke(code, body);
            return true;
        }
        catch (Exception e)
        {
            if (_log.Admit(LogType.Error, HandlerFailedLine))
            {
                Debug.LogError(HandlerFailedLine + e.Message);
            }

            return false;
        }
    }
}
