/*
 * Answers the frames of one connection and writes everything that goes back to the client. The
 * server's read loop calls HandleAsync for each frame, which picks a reply, an echo or a control
 * action by the code. Ordinary replies go through WriteFrameAsync, where the current Behaviour may
 * drop, split or merge them, while raw bytes, bursts and closes bypass it. Writes share one lock,
 * so a frame pushed by a test cannot land in the middle of a reply. When the connection ends, the
 * server disposes the session and then calls MarkEnded.
 */
using System.Buffers.Binary;
using System.Text;
using Corvel.GameServer.Accounts;
using Google.Protobuf;

namespace Corvel.GameServer;

/// <summary>
/// One client connection: answers the player's requests, echoes everything else and obeys the
/// control frames. Tests may also push frames and raw bytes through it.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const long StartBalance = AccountLedger.StartBalance;

    /// <summary>
    /// Follows each byte of a bytewise write, so 1000 bytes take at least about a second.
    /// </summary>
    private static readonly TimeSpan BytePause = TimeSpan.FromMilliseconds(1);
    private const int BurstChunkBytes = 64 * 1024;
    /// <summary>
    /// Must match the period of the pattern made by Frame, or the repeated blocks in
    /// WriteTogetherAsync carry wrong bodies.
    /// </summary>
    private const int PatternPeriod = 256;

    private readonly IFrameTransport transport;
    /// <summary>
    /// Not reentrant: code running inside WriteLockedAsync must write to the transport directly,
    /// because a nested SendFrameAsync would wait forever.
    /// </summary>
    private readonly SemaphoreSlim writeLock = new(1, 1);
    private readonly CancellationToken cancel;
    private readonly PlayerRequests requests;
    /// <summary>
    /// The first frame of a pair in Merge mode, or null when none is waiting. Touch it only under
    /// the write lock.
    /// </summary>
    private byte[]? heldFrame;

    internal GameSession(int id, bool isWebSocket, IFrameTransport transport, ConnectionBehaviour behaviour, PlayerRequests.Table table, CancellationToken cancel)
    {
        Id = id;
        IsWebSocket = isWebSocket;
        this.transport = transport;
        this.cancel = cancel;
        Behaviour = behaviour;
        // The login state belongs to this connection, while the table behind it is shared by all
        // sessions.
        requests = new PlayerRequests(table, "s" + id);
    }

    /// <summary>The account this connection plays for, after a login.</summary>
    public string? Player => requests.Player;

    public int Id { get; }

    public bool IsWebSocket { get; }

    /// <summary>
    /// Set by a control frame or by server-side code, and read afresh for each frame, so a change
    /// applies from the next read or write.
    /// </summary>
    public ConnectionBehaviour Behaviour { get; set; }

    /// <summary>Frames received from the client, demo requests and control frames included.</summary>
    public int FramesReceived { get; private set; }

    /// <summary>Completes when the connection has ended.</summary>
    public Task Completion => completion.Task;

    /// <summary>
    /// Continuations run on their own, so code awaiting Completion cannot hold up the connection's
    /// task inside MarkEnded.
    /// </summary>
    private readonly TaskCompletionSource completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal void MarkEnded() => completion.TrySetResult();

    public Task SendFrameAsync(short code, ReadOnlyMemory<byte> body) => WriteFrameAsync(Frame.Build(code, body.Span));

    /// <summary>
    /// Sends the bytes as they are, without a header and whatever the Behaviour is, even in Stall.
    /// </summary>
    public async Task SendRawAsync(ReadOnlyMemory<byte> bytes, RawFlags flags = RawFlags.None)
    {
        await WriteLockedAsync(async () =>
        {
            if (flags.HasFlag(RawFlags.Bytewise))
            {
                await WriteBytewiseAsync(bytes);
            }
            else
            {
                await transport.SendPartAsync(bytes, true, cancel);
            }
        });
        if (flags.HasFlag(RawFlags.CloseAfter))
        {
            // Runs after the write has finished and released the lock, so the bytes are handed
            // over before the connection goes down.
            transport.Drop();
        }
    }

    /// <summary>
    /// Waits for the write lock, so the close follows a write in progress instead of cutting into
    /// it; Drop and Reset do not wait.
    /// </summary>
    public async Task CloseAsync(ushort status = 1000, string reason = "")
    {
        await WriteLockedAsync(() => transport.CloseAsync(status, reason, cancel));
    }

    /// <summary>Ends the connection now (TCP: end of stream; WebSocket: no close handshake).</summary>
    public void Drop() => transport.Drop();

    /// <summary>Resets the connection (TCP RST).</summary>
    public void Reset() => transport.Reset();

    /// <summary>Closes the wire. The write lock is left alone: a write that ended the connection may still be releasing it.</summary>
    public void Dispose() => transport.Dispose();

    /// <summary>Handles one frame from the client.</summary>
    internal async Task HandleAsync(short code, byte[] body)
    {
        FramesReceived++;
        // The first matching case wins, so the order matters. A case whose length guard fails
        // falls through to the later ones, and a short control frame ends in the catch-all for
        // control codes.
        switch (code)
        {
            case FrameCodes.Heartbeat:
                await ReplyHeartbeatAsync(body);
                break;
            case FrameCodes.Login:
                await ReplyLoginAsync(body);
                break;
            case var player when PlayerRequests.Handles(player):
                // The reply carries the request's own code, with the answer message as its body.
                await SendFrameAsync(code, requests.Answer(code, body).ToByteArray());
                break;
            // An undefined value is not stored; the frame is then treated as malformed.
            case FrameCodes.SetBehaviour when body.Length >= 1 && Enum.IsDefined((ConnectionBehaviour)body[0]):
                Behaviour = (ConnectionBehaviour)body[0];
                break;
            case FrameCodes.Burst when body.Length >= 11:
                // Reads the 11-byte layout: count at 0, body length at 4, code at 8 and style at
                // 10.
                await BurstAsync(
                    BinaryPrimitives.ReadInt32BigEndian(body),
                    BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(4)),
                    BinaryPrimitives.ReadInt16BigEndian(body.AsSpan(8)),
                    (WriteStyle)body[10]);
                break;
            case FrameCodes.Raw when body.Length >= 1:
                // The first byte holds the flags and the rest goes out verbatim.
                await SendRawAsync(body.AsMemory(1), (RawFlags)body[0]);
                break;
            case FrameCodes.CloseMidFrame:
                // Without four bytes to read a length from, a 100-byte body is announced.
                await CloseMidFrameAsync(body.Length >= 4 ? BinaryPrimitives.ReadInt32BigEndian(body) : 100);
                break;
            case FrameCodes.Text:
                await WriteLockedAsync(() => transport.SendTextAsync(Encoding.UTF8.GetString(body), cancel));
                break;
            case FrameCodes.Close when body.Length >= 2:
                // Two status bytes come first, then the reason in UTF-8; a two-byte body gives an
                // empty reason.
                await CloseAsync(BinaryPrimitives.ReadUInt16BigEndian(body), Encoding.UTF8.GetString(body, 2, body.Length - 2));
                break;
            case >= FrameCodes.FirstControl:
                // A malformed control frame is ignored rather than echoed, so it cannot loop.
                break;
            default:
                await SendFrameAsync(code, body);
                break;
        }
    }

    private async Task ReplyHeartbeatAsync(byte[] body)
    {
        // Returns the client's bytes followed by the server time in Unix milliseconds, so an
        // 8-byte body gives a 16-byte reply and an empty one gives just the time.
        var reply = new byte[body.Length + 8];
        body.CopyTo(reply, 0);
        BinaryPrimitives.WriteInt64BigEndian(reply.AsSpan(body.Length), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        await SendFrameAsync(FrameCodes.Heartbeat, reply);
    }

    /// <summary>The plain login of the transport tests: the same account as the protobuf login, answered in fixed binary fields.</summary>
    private async Task ReplyLoginAsync(byte[] body)
    {
        var (_, account) = requests.LoginPlain(Encoding.UTF8.GetString(body));
        var nameBytes = account == null ? [] : Encoding.UTF8.GetBytes(account.Name);
        // Layout: result at 0 (0 for success, 1 for failure), account id at 4, balance at 8, name
        // from 16. A failed login is therefore 16 bytes with zero id and balance.
        var reply = new byte[16 + nameBytes.Length];
        BinaryPrimitives.WriteInt32BigEndian(reply, account != null ? 0 : 1);
        BinaryPrimitives.WriteInt32BigEndian(reply.AsSpan(4), account != null ? (int)account.Id : 0);
        BinaryPrimitives.WriteInt64BigEndian(reply.AsSpan(8), account?.Balance ?? 0);
        nameBytes.CopyTo(reply, 16);
        await SendFrameAsync(FrameCodes.Login, reply);
    }

    private async Task WriteFrameAsync(byte[] frame)
    {
        await WriteLockedAsync(async () =>
        {
            // Read under the lock, so the mode that counts is the one in force when the frame's
            // turn comes, not when it was queued.
            switch (Behaviour)
            {
                case ConnectionBehaviour.Stall:
                    // The frame is discarded, not kept for later.
                    return;
                case ConnectionBehaviour.SplitBytes:
                    await WriteBytewiseAsync(frame);
                    return;
                case ConnectionBehaviour.Merge when heldFrame == null:
                    // Nothing is sent yet. Of three frames, the first is held, the second goes out
                    // joined to it in one write, and the third is held again.
                    heldFrame = frame;
                    return;
                case ConnectionBehaviour.Merge:
                    await transport.SendPartAsync(heldFrame.Concat(frame).ToArray(), true, cancel);
                    heldFrame = null;
                    return;
                default:
                    await transport.SendPartAsync(frame, true, cancel);
                    return;
            }
        });
    }

    private async Task BurstAsync(int count, int bodyLength, short code, WriteStyle style)
    {
        // Bad sizes are ignored without a reply, before anything is allocated or the lock is
        // taken.
        if (count <= 0 || bodyLength < 0 || bodyLength > Frame.MaxBodyLength)
        {
            return;
        }

        var frameLength = Frame.HeaderSize + bodyLength;
        // The lock is held for the whole burst, so no other frame appears among its frames.
        await WriteLockedAsync(async () =>
        {
            switch (style)
            {
                case WriteStyle.PerFrame:
                    for (var n = 0; n < count; n++)
                    {
                        await transport.SendPartAsync(PatternFrame(code, n, bodyLength), true, cancel);
                    }

                    break;
                case WriteStyle.Bytewise:
                    for (var n = 0; n < count; n++)
                    {
                        await WriteBytewiseAsync(PatternFrame(code, n, bodyLength));
                    }

                    break;
                // Style values without a case of their own are also written together.
                default:
                    await WriteTogetherAsync(count, bodyLength, code, frameLength);
                    break;
            }
        });
    }

    /// <summary>
    /// The pattern repeats every 256 frames, so one block of up to 256 frames is built once and
    /// written as often as needed: the wire, not the server, is what a burst measures.
    /// </summary>
    private async Task WriteTogetherAsync(int count, int bodyLength, short code, int frameLength)
    {
        var blockFrames = Math.Min(count, PatternPeriod);
        // Caps the block at 1 MiB (64 KiB times 16): 256 frames fit up to 4096 bytes each, and
        // larger ones are sent one by one. The cast to long keeps the product from overflowing.
        if ((long)blockFrames * frameLength > BurstChunkBytes * 16)
        {
            blockFrames = 1;
        }

        var block = new byte[blockFrames * frameLength];
        for (var n = 0; n < blockFrames; n++)
        {
            var frame = block.AsSpan(n * frameLength, frameLength);
            Frame.WriteHeader(frame, code, bodyLength);
            Frame.FillPattern(frame[Frame.HeaderSize..], n);
        }

        var written = 0;
        while (written < count)
        {
            // A count of 600 with a block of 256 gives writes of 256, 256 and 88 frames. Each full
            // block starts at a multiple of 256, so its patterns still fit the frame numbers.
            var frames = Math.Min(blockFrames, count - written);
            if (blockFrames == 1 && written > 0)
            {
                // With a single-frame block the body is refilled for each later frame; the header
                // is the same for all and stays.
                Frame.FillPattern(block.AsSpan(Frame.HeaderSize), written);
            }

            // Raised before the send, so that the comparison below marks only the last part as
            // final.
            written += frames;
            await transport.SendPartAsync(block.AsMemory(0, frames * frameLength), written == count, cancel);
        }
    }

    private async Task CloseMidFrameAsync(int bodyLength)
    {
        // At least 2, so that half the body is one byte or more and part of it is always missing:
        // 100 announces 100 bytes and sends 50.
        bodyLength = Math.Clamp(bodyLength, 2, Frame.MaxBodyLength);
        var frame = PatternFrame(FrameCodes.CloseMidFrame, 0, bodyLength);
        // The false flag tells the transport that this part is not the end; the drop then leaves
        // the frame cut off.
        await WriteLockedAsync(() => transport.SendPartAsync(frame.AsMemory(0, Frame.HeaderSize + bodyLength / 2), false, cancel));
        transport.Drop();
    }

    private static byte[] PatternFrame(short code, int frameIndex, int bodyLength) =>
        Frame.Build(code, Frame.Pattern(frameIndex, bodyLength));

    /// <summary>
    /// Call with the write lock held. Only the last byte is flagged as final, and an empty input
    /// sends nothing.
    /// </summary>
    private async Task WriteBytewiseAsync(ReadOnlyMemory<byte> bytes)
    {
        for (var i = 0; i < bytes.Length; i++)
        {
            await transport.SendPartAsync(bytes.Slice(i, 1), i == bytes.Length - 1, cancel);
            await Task.Delay(BytePause, cancel);
        }
    }

    private async Task WriteLockedAsync(Func<Task> write)
    {
        // Stays outside the try block, so a cancelled wait does not release a lock it never took.
        await writeLock.WaitAsync(cancel);
        try
        {
            await write();
        }
        finally
        {
            writeLock.Release();
        }
    }
}
