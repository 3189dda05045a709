namespace Corvel.Content.Serve;

/// <summary>
/// Reads request heads (up to the blank line) from a connection, keeping any bytes that follow for the
/// next request of a pipelining client.
/// </summary>
internal sealed class HeadReader(Stream stream, int maxHeadBytes)
{
    private readonly byte[] _buffer = new byte[maxHeadBytes];
    private int _filled;

    /// <summary>One read outcome: a head, the end of the connection, or a head that was too large.</summary>
    public readonly record struct Result(ReadOnlyMemory<byte> Bytes, bool IsEnd, bool TooLarge);

    public async Task<Result> ReadAsync(CancellationToken cancellationToken)
    {
        var scanned = 0;
        while (true)
        {
            var end = FindBlankLine(scanned, out var headLength);
            if (end >= 0)
            {
                var head = _buffer.AsSpan(0, headLength).ToArray();
                _buffer.AsSpan(end, _filled - end).CopyTo(_buffer);
                _filled -= end;
                return new Result(head, false, false);
            }

            scanned = Math.Max(0, _filled - 3);
            if (_filled == _buffer.Length)
            {
                return new Result(default, false, true);
            }

            var count = await stream.ReadAsync(_buffer.AsMemory(_filled), cancellationToken).ConfigureAwait(false);
            if (count == 0)
            {
                return new Result(default, true, false);
            }

            _filled += count;
        }
    }

    // Finds "\r\n\r\n" or "\n\n"; returns the index just past it, or -1.
    private int FindBlankLine(int from, out int headLength)
    {
        for (var index = from; index < _filled; index++)
        {
            if (_buffer[index] != '\n')
            {
                continue;
            }

            if (index + 1 < _filled && _buffer[index + 1] == '\n')
            {
                headLength = index;
                return index + 2;
            }

            if (index + 2 < _filled && _buffer[index + 1] == '\r' && _buffer[index + 2] == '\n')
            {
                headLength = index;
                return index + 3;
            }
        }

        headLength = 0;
        return -1;
    }
}
