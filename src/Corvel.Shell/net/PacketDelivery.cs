using Corvel;
using Debug = Corvel.Engine.Debug;

namespace Networks;

/// <summary>Hands the packets a connection has queued to the scripts' handler, on the main thread.</summary>
internal static class PacketDelivery
{
    /// <summary>
    /// Delivers every queued packet in order through <paramref name="codes"/> and <paramref name="bodies"/>
    /// (scratch lists, empty again afterwards). A handler of a script environment closed by a restart is
    /// dropped, never called; a handler that throws is logged and loses the rest of its batch. Pooled
    /// bodies go back to the pool once delivered.
    /// </summary>
    public static void Deliver(IMessageQueue queue, List<int> codes, List<byte[]> bodies, ref Action<int, byte[]>? handler, bool pooledBodies)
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
                ScriptCallback.Prune(ref handler)?.Invoke(codes[i], bodies[i]);
            }
        }
        catch (Exception e)
        {
            Debug.LogError("Got the an exception :" + e.Message);
        }
        finally
        {
            if (pooledBodies)
            {
                StreamBufferPool.RecycleBuffers(bodies);
            }

            bodies.Clear();
            codes.Clear();
        }
    }
}
