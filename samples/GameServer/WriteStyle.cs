namespace Corvel.GameServer;

/// <summary>How a burst of frames goes on the wire.</summary>
public enum WriteStyle : byte
{
    /// <summary>All frames back to back in as few writes as possible (WebSocket: one message).</summary>
    Together = 0,

    /// <summary>One write (one WebSocket message) per frame.</summary>
    PerFrame = 1,

    /// <summary>One byte per write, with a short pause between bytes.</summary>
    Bytewise = 2,
}
