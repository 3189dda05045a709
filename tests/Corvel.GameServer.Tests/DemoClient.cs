/*
 * Connects to the game server over loopback TCP and exchanges framed messages, one request and
 * then its reply. Ask wraps AskRaw with protobuf encoding and parsing, and Login and Spin build on
 * Ask. Calls block and share one stream, so a client must not be used from several threads at
 * once.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Corvel.GameServer;
using Corvel.GameServer.Protocol;
using Google.Protobuf;

namespace Corvel.GameServer.Tests;

/// <summary>A player's connection to a real server on loopback: one request, one framed reply.</summary>
internal sealed class DemoClient : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    private readonly TcpClient tcp = new();
    private readonly NetworkStream stream;

    public DemoClient(GameServer server)
    {
        tcp.Connect("127.0.0.1", server.TcpPort);
        stream = tcp.GetStream();
    }

    public T Ask<T>(Code code, IMessage request, MessageParser<T> parser) where T : IMessage<T> =>
        parser.ParseFrom(AskRaw(code, request.ToByteArray()));

    public byte[] AskRaw(Code code, byte[] body)
    {
        stream.Write(Frame.Build((short)code, body));
        // Bounds the reads of the header and body together, so a server that never answers fails
        // the test instead of hanging it.
        using var cancel = new CancellationTokenSource(Bound);
        var header = new byte[Frame.HeaderSize];
        stream.ReadExactlyAsync(header, cancel.Token).AsTask().GetAwaiter().GetResult();
        Assert.Equal((short)code, BinaryPrimitives.ReadInt16BigEndian(header.AsSpan(4)));
        // The length field counts the two-byte code that was already read with the header: a
        // length of 10 leaves a body of 8 bytes.
        var reply = new byte[BinaryPrimitives.ReadInt32BigEndian(header) - 2];
        stream.ReadExactlyAsync(reply, cancel.Token).AsTask().GetAwaiter().GetResult();
        return reply;
    }

    public LoginReply Login(string name) => Ask(Code.Login, new LoginRequest { Name = name }, LoginReply.Parser);

    public SlotSpinReply Spin(long bet) => Ask(Code.SlotSpin, new SlotSpinRequest { Bet = bet }, SlotSpinReply.Parser);

    public void Dispose() => tcp.Dispose();
}
