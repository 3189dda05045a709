/*
 * Builds the byte frames that tests send to the game server. Build makes a complete frame, and the
 * control frames wrap their arguments as its body, while Header yields a bare header for frames
 * sent in pieces or with a chosen length.
 */
using System.Buffers.Binary;
using Corvel.GameServer;

namespace Corvel.Shell.Tests.Net;

/// <summary>Frames built the way the scripts build them, with <see cref="ByteBuffer"/>.</summary>
public static class Frames
{
    public static byte[] Build(short code, byte[] body)
    {
        var buffer = new ByteBuffer();
        // The length covers the two code bytes and the body but not itself: a 3-byte body gives 5
        // in a 9-byte frame.
        buffer.WriteInt(body.Length + 2);
        buffer.WriteShort(code);
        buffer.WriteBytes(body);
        return buffer.ToBytes();
    }

    /// <summary>
    /// The length is written as given, so it need not match the bytes that follow.
    /// </summary>
    public static byte[] Header(int length, short code)
    {
        var header = new byte[6];
        BinaryPrimitives.WriteInt32BigEndian(header, length);
        BinaryPrimitives.WriteInt16BigEndian(header.AsSpan(4), code);
        return header;
    }

    public static byte[] Burst(int count, int bodyLength, short code, WriteStyle style)
    {
        // The arguments take 4 + 4 + 2 + 1 = 11 bytes, so this frame's length field is 13.
        var buffer = new ByteBuffer();
        buffer.WriteInt(count);
        buffer.WriteInt(bodyLength);
        buffer.WriteShort(code);
        buffer.WriteByte((byte)style);
        return Build(FrameCodes.Burst, buffer.ToBytes());
    }

    public static byte[] Raw(RawFlags flags, byte[] bytes) => Build(FrameCodes.Raw, [(byte)flags, .. bytes]);

    public static byte[] SetBehaviour(ConnectionBehaviour behaviour) => Build(FrameCodes.SetBehaviour, [(byte)behaviour]);

    /// <summary>The packets a burst delivers.</summary>
    public static IEnumerable<Packet> BurstPackets(int count, int bodyLength, short code) =>
        Enumerable.Range(0, count).Select(n => new Packet(code, Frame.Pattern(n, bodyLength)));
}
