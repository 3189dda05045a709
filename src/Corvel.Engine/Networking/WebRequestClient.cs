using System.Net;

namespace Corvel.Engine.Networking;

/// <summary>
/// The one HTTP client under every <see cref="WebRequest"/>. Sharing it keeps connections pooled and
/// bounds the sockets opened to one host: extra requests simply queue inside the client.
/// </summary>
internal static class WebRequestClient
{
    /// <summary>Connections kept open to one server at most.</summary>
    public const int MaxConnectionsPerServer = 16;

    private static readonly Lazy<HttpClient> SharedClient = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Shared => SharedClient.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = MaxConnectionsPerServer,
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };

        // Time-outs are per request (WebRequest.timeout), so the client itself never gives up.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
