/*
 * Drives one download batch against a loopback server that misbehaves twice before it serves the
 * right file. The test fills in the manager state StartUpdate works from, then runs frames until
 * the success callback. Answer picks its reply by attempt number, and it shares the two counters
 * with the test thread through Interlocked.
 */
using System.Text;
using Corvel.Engine;

namespace Corvel.Tests.Update;

/// <summary>A content server that sends more than a row's size: the batch reads no further than the row allows and fetches again.</summary>
[Collection("Engine")]
public sealed class OversizedBodyTests : IDisposable
{
    private const int Size = 20_000;
    private readonly UpdateWorld _world = new();
    /// <summary>
    /// The cast keeps the low byte, so index 20 gives 260 and is stored as 4. The varied content
    /// cannot be confused with the zero bytes of the endless reply.
    /// </summary>
    private readonly byte[] _file = Enumerable.Range(0, Size).Select(i => (byte)(i * 13)).ToArray();
    private long _endlessSent;
    private int _attempts;

    public void Dispose() => _world.Dispose();

    [Fact]
    public void An_endless_and_an_over_announced_body_are_cut_at_the_rows_size_and_the_file_is_fetched_again()
    {
        using var server = new LoopbackHttpServer(Answer);
        // No update check runs here: the manifests, queue and size it would normally produce are
        // set by hand for a single row.
        var manager = _world.Manager;
        var row = new VersionFileInfo("lobby/big", FileTool.GetMD5Hash(_file), Size, "1.1");
        var remote = new VersionInfo { version = "1.1" };
        remote.AddFileInfo(row);
        manager.GameParam = UpdateManager.UpdateFromServer;
        manager.remoteUrl = server.BaseUrl;
        manager.latestVersion = "1.1";
        manager.localVersionInfo = new VersionInfo { version = "1.0" };
        manager.remoteVersionInfo = remote;
        manager.needDownLoadQueue = new Queue<VersionFileInfo>([row]);
        manager.needDownLoadSize = Size;
        var succeeded = false;

        manager.StartUpdate(null, () => succeeded = true, error => Assert.Fail("batch failed: " + error));
        _world.RunUntil(() => succeeded, 20, "the batch's success");

        // One attempt each for the endless body, the over-announced body and the good one.
        Assert.Equal(3, _attempts);
        Assert.Equal(_file, File.ReadAllBytes(_world.Save("lobby/big")));
        Assert.Contains(_world.Log, line => line.Text == $"lobby/big 校验失败: the body is longer than {Size} bytes");
        Assert.Contains(_world.Log, line => line.Text == $"lobby/big 校验失败: {1000 * Size} bytes were announced, at most {Size} are taken");

        // The endless answer ran until the client let go: no more than the socket buffers hold beyond the row.
        Assert.InRange(Interlocked.Read(ref _endlessSent), Size + 1, Size + (16 << 20));
    }

    private async Task Answer(LoopbackRequest request, Stream stream, CancellationToken stop)
    {
        switch (Interlocked.Increment(ref _attempts))
        {
            case 1:
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n"u8.ToArray(), stop);
                var chunk = Encoding.ASCII.GetBytes("10000\r\n").Concat(new byte[0x10000]).Concat("\r\n"u8.ToArray()).ToArray();
                // No closing zero-length chunk is sent, so the loop ends only when a write throws
                // because the client hung up or the server is stopping.
                while (true)
                {
                    await stream.WriteAsync(chunk, stop);
                    Interlocked.Add(ref _endlessSent, 0x10000);
                }

            case 2:
                // The bytes that follow are the correct file, so only the announced 20,000,000 can
                // cause the refusal. The connection then stays open, and a client waiting for the
                // rest would stall.
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {1000 * Size}\r\n\r\n"), stop);
                await stream.WriteAsync(_file, stop);
                await stream.FlushAsync(stop);
                await Task.Delay(Timeout.Infinite, stop);
                break;
            default:
                await LoopbackHttpServer.WriteResponseAsync(stream, 200, _file);
                break;
        }
    }
}
