namespace Networks;

/// <summary>Connection status of a network client. The client itself only sets CLOSED and CONNECTED.</summary>
public enum SOCKSTAT
{
    CLOSED = 0,
    CONNECTING = 1,
    CONNECTED = 2,
}
