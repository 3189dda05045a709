using System.Buffers.Binary;

namespace Corvel.GameServer;

/// <summary>The wire frame: int32 big-endian length (code plus body), int16 big-endian code, body.</summary>
public static class Frame
{
    public const int HeaderSize = 6;

    /// <summary>Largest body the server accepts from a client.</summary>
    public const int MaxBodyLength = 16 * 1024 * 1024;

    public static byte[] Build(short code, ReadOnlySpan<byte> body)
    {
        var frame = new byte[HeaderSize + body.Length];
        WriteHeader(frame, code, body.Length);
        body.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }

    public static void WriteHeader(Span<byte> destination, short code, int bodyLength)
    {
        BinaryPrimitives.WriteInt32BigEndian(destination, bodyLength + 2);
        BinaryPrimitives.WriteInt16BigEndian(destination[4..], code);
    }

    /// <summary>The burst pattern: byte i of frame n is (n + i) mod 256.</summary>
    public static void FillPattern(Span<byte> body, int frameIndex)
    {
        for (var i = 0; i < body.Length; i++)
        {
            body[i] = (byte)(frameIndex + i);
        }
    }

    public static byte[] Pattern(int frameIndex, int length)
    {
        var body = new byte[length];
        FillPattern(body, frameIndex);
        return body;
    }
}
