namespace Corvel.GameServer;

/// <summary>How a connection writes its frames; set per server or per connection by a control frame.</summary>
public enum ConnectionBehaviour : byte
{
    /// <summary>Each frame in one write (one WebSocket message).</summary>
    Normal = 0,

    /// <summary>Each frame one byte per write, with a short pause between bytes (WebSocket: one-byte fragments).</summary>
    SplitBytes = 1,

    /// <summary>Neither reads nor writes any more; the connection stays open.</summary>
    Stall = 2,

    /// <summary>Each frame is held back and written together with the next one.</summary>
    Merge = 3,
}
