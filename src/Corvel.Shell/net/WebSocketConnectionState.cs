namespace Corvel;

/// <summary>States of a <see cref="WebSocketConnection"/>, numbered as the scripts read them.</summary>
public enum WebSocketConnectionState
{
    Connecting = 0,
    Open = 1,
    Closing = 2,
    Closed = 3,
}
