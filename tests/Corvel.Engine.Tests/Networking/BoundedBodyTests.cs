/*
 * Runs real requests against a loopback server whose answers are too long, of undeclared length,
 * wrongly hashed or extremely slow, and checks how each download handler ends them. Answering
 * builds the server for the size tests, Send blocks until the request is done, and the assertions
 * then look at the result, the error text and the files left on disk. Every test works in a
 * temporary folder of its own, so a directory listing shows what a handler left behind.
 */
using System.Text;
using Corvel.Engine.Networking;

namespace Corvel.Engine.Tests.Networking;

/// <summary>Bodies a server cannot make unbounded: size caps, the streamed file's check, trickling transfers.</summary>
public sealed class BoundedBodyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so each test, and each theory row, gets a fresh
    /// folder that Dispose removes.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("corvel-bounded-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Blocks the test thread; WaitDone fails the test if the request is still running at its
    /// deadline.
    /// </summary>
    private static void Send(WebRequest request) => WebRequestTests.WaitDone(request.SendWebRequest());

    /// <summary>Answers with <paramref name="sent"/> bytes, announcing <paramref name="announced"/> (null: chunked, no length).</summary>
    private static LoopbackHttpServer Answering(int sent, int? announced) => new(async (_, stream, stop) =>
    {
        var body = Enumerable.Range(0, sent).Select(i => (byte)i).ToArray();
        if (announced is { } length)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {length}\r\n\r\n"), stop);
            // Never writes more than was announced, since surplus bytes would not belong to this
            // response.
            await stream.WriteAsync(body.AsMemory(0, Math.Min(sent, length)), stop);
        }
        else
        {
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n"u8.ToArray(), stop);
            // The whole body travels as one chunk whose size is written in hexadecimal: 5000
            // becomes 1388. The zero-sized chunk written last marks the end of the body.
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"{sent:x}\r\n"), stop);
            await stream.WriteAsync(body, stop);
            await stream.WriteAsync("\r\n0\r\n\r\n"u8.ToArray(), stop);
        }

        await stream.FlushAsync(stop);
    });

    /// <summary>
    /// A limit can be passed in two ways: the announced length already exceeds it, or, without a
    /// length, the count of bytes read does. Each has its own error text. The limit itself is
    /// inclusive, and a limit of 0 still admits an empty file.
    /// </summary>
    public static TheoryData<string, int, int?, long, string?> FileCases => new()
    {
        // what, bytes sent, length announced, limit, error (null: stored)
        { "exactly the limit", 5000, 5000, 5000, null },
        { "no length, within the limit", 5000, null, 5000, null },
        { "announced over the limit", 5001, 5001, 5000, "5001 bytes were announced, at most 5000 are taken" },
        { "no length, a few bytes over", 5003, null, 5000, "the body is longer than 5000 bytes" },
        { "an empty file", 0, 0, 0, null },
    };

    [Theory]
    [MemberData(nameof(FileCases))]
    public void A_streamed_file_is_read_up_to_its_limit_and_stored_only_within_it(string what, int sent, int? announced, long limit, string? error)
    {
        using var server = Answering(sent, announced);
        // A subfolder used for nothing else, so that a leftover partial file under another name
        // would show up in the listing below.
        var target = Path.Combine(_folder, "content", "file.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        using var request = WebRequest.Get(server.BaseUrl + "/file.bin");
        var handler = new DownloadHandlerFile(target) { maxBytes = limit };
        request.downloadHandler = handler;

        Send(request);

        Assert.True(error is null ? request.result == WebRequestResult.Success : request.result == WebRequestResult.DataProcessingError, what + ": " + request.error);
        Assert.Equal(error, handler.rejection);
        // A rejected body must leave the folder empty, not merely lack file.bin.
        Assert.Equal(error is null ? ["file.bin"] : [], Directory.GetFiles(Path.Combine(_folder, "content")).Select(Path.GetFileName));
        // One byte over the limit is enough to know that the body is too long. For 5003 bytes
        // against a limit of 5000, at most 5001 may be counted.
        Assert.True(request.downloadedBytes <= (ulong)(limit + 1), what + ": read past the limit");
    }

    [Fact]
    public void A_streamed_file_is_checked_by_its_digest_before_it_takes_its_name()
    {
        var body = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();
        var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(body));
        using var server = new LoopbackHttpServer((_, stream, _) => LoopbackHttpServer.WriteResponseAsync(stream, 200, body));
        var target = Path.Combine(_folder, "checked.bin");
        // Old content makes it visible whether a rejected download touched the target.
        File.WriteAllText(target, "the previous file");
        var seen = new List<(long, string)>();

        // The wrong digest comes first: the target must still hold the old text after that round,
        // and only the second round may replace it.
        foreach (var expected in new[] { "0123456789abcdef0123456789abcdef", md5 })
        {
            using var request = WebRequest.Get(server.BaseUrl + "/checked.bin");
            // The callback gets the length and the lower-case hexadecimal MD5 of the body;
            // returning null accepts the file, and a text rejects it.
            var handler = new DownloadHandlerFile(target) { flushToDisk = false, verify = (length, digest) => { seen.Add((length, digest)); return digest == expected ? null : "not the published file"; } };
            request.downloadHandler = handler;
            Send(request);

            Assert.Equal(expected == md5, request.result == WebRequestResult.Success);
            Assert.Equal(expected == md5 ? body : "the previous file"u8.ToArray(), File.ReadAllBytes(target));
            // The digest is available after a rejection too, because it describes what was
            // received.
            Assert.Equal(md5, handler.md5);
        }

        // One entry per request, so the check ran exactly once each time and saw the full length.
        Assert.Equal([(body.Length, md5), (body.Length, md5)], seen);
        Assert.Equal([target], Directory.GetFiles(_folder));
        // Flushing can also be requested separately for a list of files, as here after a download
        // with flushToDisk off; the call only has to succeed.
        AtomicFile.FlushToDisk([target]);
    }

    [Fact]
    public void A_memory_body_from_a_server_is_capped_but_a_file_of_the_apps_folders_is_not()
    {
        // Sent without a length, so the cap of 2000 can only be noticed while the 3000 bytes are
        // being read.
        using var server = Answering(3000, null);
        var local = Path.Combine(_folder, "packaged.bin");
        File.WriteAllBytes(local, new byte[3000]);

        using var capped = WebRequest.Get(server.BaseUrl + "/answer");
        ((DownloadHandlerBuffer)capped.downloadHandler).maxBytes = 2000;
        // Same size and same cap as the server's answer, but read from a local path, where the cap
        // is not applied.
        using var packaged = WebRequest.Get(local);
        ((DownloadHandlerBuffer)packaged.downloadHandler).maxBytes = 2000;
        Send(capped);
        Send(packaged);

        Assert.Equal((WebRequestResult.DataProcessingError, "the body is longer than 2000 bytes"), (capped.result, capped.error));
        Assert.Equal(WebRequestResult.Success, packaged.result);
        Assert.Equal(3000, packaged.downloadHandler.data.Length);
        Assert.Equal(64L * 1024 * 1024, DownloadHandlerBuffer.DefaultMaxBytes);
    }

    [Fact]
    public void A_body_that_trickles_a_byte_at_a_time_is_given_up_like_silence()
    {
        // One byte every 100 ms keeps each pause well under the 600 ms limit, so a check for
        // silence alone would never fire. About six bytes arrive per 600 ms, far below the 1024
        // that the error text names.
        using var server = new LoopbackHttpServer(async (_, stream, stop) =>
        {
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\n"u8.ToArray(), stop);
            while (!stop.IsCancellationRequested)
            {
                await stream.WriteAsync(new byte[1], stop);
                await stream.FlushAsync(stop);
                await Task.Delay(100, stop);
            }
        });
        using var request = WebRequest.Get(server.BaseUrl + "/trickle");
        request.networkIdleLimit = TimeSpan.FromMilliseconds(600);

        Send(request);

        Assert.Equal((WebRequestResult.ConnectionError, "Fewer than 1024 bytes received in 0.6 s"), (request.result, request.error));
        // Some bytes must have arrived, which tells this case from plain silence; 100 bytes would
        // take about ten seconds, so the upper bound shows the request was given up early.
        Assert.InRange(request.downloadedBytes, 1UL, 100UL);
    }
}
