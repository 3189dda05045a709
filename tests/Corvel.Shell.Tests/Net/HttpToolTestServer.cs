using System.Collections.Concurrent;
using System.Text;

namespace Corvel.Shell.Tests.Net;

/// <summary>
/// A small HTTP/1.1 server on a free loopback port for the POST side of the HTTP helper (the content
/// server only serves files). Every request is recorded and answered with the status and body the
/// test chose; <see cref="Silent"/> accepts connections and never answers.
/// </summary>
public sealed class HttpToolTestServer : IDisposable
{
    private readonly LoopbackHttpServer _server;

    private HttpToolTestServer(Func<LoopbackRequest, (int Status, string Body)>? answer)
    {
        _server = new LoopbackHttpServer(async (request, stream, stop) =>
        {
            Requests.Enqueue(request);
            if (answer is null)
            {
                await Task.Delay(Timeout.Infinite, stop);
                return;
            }

            var (status, body) = answer(request);
            await LoopbackHttpServer.WriteResponseAsync(
                stream, status, Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8", "Connection: close\r\n", status < 400 ? "OK" : "Failed");
        });
    }

    public ConcurrentQueue<LoopbackRequest> Requests { get; } = new();

    public string BaseUrl => _server.BaseUrl;

    public static HttpToolTestServer Answering(Func<LoopbackRequest, (int Status, string Body)> answer) => new(answer);

    public static HttpToolTestServer Silent() => new(null);

    public void Dispose() => _server.Dispose();
}
