/*
 * Sends four requests through one RequestWindow of width two and follows how slots are handed on.
 * The server counts each arrival and then holds the answer on a semaphore, so the test decides
 * when a slot frees. It watches the count, aborts a waiter, releases answers step by step and
 * finally checks that the aborted request never reached the server.
 */
using Corvel.Engine.Networking;

namespace Corvel.Engine.Tests.Networking;

/// <summary>Requests sharing a window against a loopback server that holds every answer until released.</summary>
public sealed class RequestWindowTests
{
    [Fact]
    public void A_full_window_holds_requests_back_until_one_ends_and_an_aborted_waiter_ends_at_once()
    {
        var release = new SemaphoreSlim(0);
        var served = 0;
        using var server = new LoopbackHttpServer(async (_, stream, token) =>
        {
            // Counted before the wait, so the number stands for requests that arrived, not for
            // requests answered.
            Interlocked.Increment(ref served);
            await release.WaitAsync(token);
            await LoopbackHttpServer.WriteResponseAsync(stream, 200, [1, 2, 3]);
        });
        var window = new RequestWindow();
        window.Widen(2);
        var requests = Enumerable.Range(0, 4).Select(index => WebRequest.Get($"{server.BaseUrl}/f{index}")).ToArray();
        foreach (var request in requests)
        {
            request.window = window;
            request.SendWebRequest();
        }

        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref served) == 2, TimeSpan.FromSeconds(15)), "the first two were not sent");
        // That a third request does not arrive cannot be waited for, so it is given 200 ms to show
        // up.
        Thread.Sleep(200);
        Assert.Equal(2, Volatile.Read(ref served));

        // The waiter aborted ends now, without a slot; the other waiter takes the first slot that frees.
        requests[3].Abort();
        Assert.True(SpinWait.SpinUntil(() => requests[3].isDone, TimeSpan.FromSeconds(15)), "the aborted waiter did not end");
        Assert.Equal("Request aborted", requests[3].error);
        // One permit finishes one of the two held answers, which frees a single slot for
        // requests[2].
        release.Release();
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref served) == 3, TimeSpan.FromSeconds(15)), "the waiter did not take the freed slot");
        // Two permits for the two answers still held: the other early one and requests[2].
        release.Release(2);
        Assert.True(SpinWait.SpinUntil(() => requests.Take(3).All(request => request.isDone), TimeSpan.FromSeconds(15)), "the requests did not end");
        Assert.All(requests.Take(3), request => Assert.Equal(WebRequestResult.Success, request.result));
        // Still 3 after every request has ended, so the aborted one was never sent.
        Assert.Equal(3, Volatile.Read(ref served));
        foreach (var request in requests)
        {
            request.Dispose();
        }
    }
}
