using System.Net.Sockets;
using System.Text;

namespace Corvel.Content.Tests.Serve;

/// <summary>A raw answer: status line, headers and the body bytes that arrived before the server closed or the announced length was reached.</summary>
internal sealed record RawAnswer(int Status, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>Sends requests byte for byte, so tests can use targets that normal clients would clean up first.</summary>
internal sealed class RawHttp : IDisposable
{
    private readonly TcpClient _client = new();
    private readonly NetworkStream _stream;

    public RawHttp(int port)
    {
        _client.Connect("127.0.0.1", port);
        _client.ReceiveTimeout = 10_000;
        _stream = _client.GetStream();
    }

    public void Dispose() => _client.Dispose();

    public RawAnswer Send(string requestLine, string headers = "", bool expectBody = true)
    {
        _stream.Write(Encoding.Latin1.GetBytes($"{requestLine}\r\nHost: 127.0.0.1\r\n{headers}\r\n"));
        var head = new List<byte>();
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            var b = _stream.ReadByte();
            if (b < 0)
            {
                throw new IOException("connection closed before the answer's head");
            }

            head.Add((byte)b);
        }

        var lines = Encoding.Latin1.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var answerHeaders = lines.Skip(1).Select(line => line.Split(':', 2))
            .ToDictionary(parts => parts[0], parts => parts[1].Trim(), StringComparer.OrdinalIgnoreCase);
        var body = new byte[expectBody ? int.Parse(answerHeaders["Content-Length"]) : 0];
        var filled = 0;
        while (filled < body.Length)
        {
            var count = _stream.Read(body, filled, body.Length - filled);
            if (count == 0)
            {
                break;
            }

            filled += count;
        }

        return new RawAnswer(int.Parse(lines[0].Split(' ')[1]), answerHeaders, body[..filled]);
    }
}
