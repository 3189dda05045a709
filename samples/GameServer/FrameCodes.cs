namespace Corvel.GameServer;

/// <summary>
/// The plain codes of the demo game server and its control codes for tests. The player's requests
/// (login, rules, the four games) are protobuf messages with the codes of the <c>Code</c> enumeration in
/// samples/proto/corvel_demo.proto (see docs/demo-server.md).
/// </summary>
public static class FrameCodes
{
    /// <summary>Reply: the request body followed by the server's Unix time in milliseconds (int64).</summary>
    public const short Heartbeat = 0x0001;

    /// <summary>Request: UTF-8 player name. Reply: int32 result, int32 player id, int64 balance, name. The same account as the protobuf login.</summary>
    public const short Login = 0x0002;

    /// <summary>Sent by the server on accept when <see cref="GameServerOptions.Welcome"/> is set: UTF-8 server name.</summary>
    public const short Welcome = 0x0004;

    /// <summary>Control codes start here; codes below it that are not demo requests are echoed.</summary>
    public const short FirstControl = 0x7F00;

    /// <summary>Body: one byte, a <see cref="ConnectionBehaviour"/>, for every later frame of this connection.</summary>
    public const short SetBehaviour = 0x7F01;

    /// <summary>Body: int32 count, int32 body length, int16 code, byte <see cref="WriteStyle"/>.</summary>
    public const short Burst = 0x7F02;

    /// <summary>Body: byte flags (<see cref="RawFlags"/>) then bytes written exactly as given.</summary>
    public const short Raw = 0x7F03;

    /// <summary>Body: int32 body length (optional, default 100). Writes the header and half the body, then ends the connection (TCP end of stream; WebSocket without close handshake).</summary>
    public const short CloseMidFrame = 0x7F04;

    /// <summary>Body: UTF-8 text sent back as a WebSocket text message (TCP: nothing is sent).</summary>
    public const short Text = 0x7F05;

    /// <summary>Body: uint16 close status then UTF-8 reason. TCP closes the connection; WebSocket runs the close handshake.</summary>
    public const short Close = 0x7F06;
}
