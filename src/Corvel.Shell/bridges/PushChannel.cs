using System.Text;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The connection to the game server's push endpoint: a WebSocket whose text messages are push messages.
/// Polled on the main thread, which is where messages are raised. A connection that fails or ends is
/// made again after a wait that doubles from <see cref="FirstRetryDelay"/> up to <see cref="MaxRetryDelay"/>
/// (see <see cref="RetryBackoff"/>); an open connection resets the wait. Messages waiting to be raised
/// are bounded, and a message longer than <see cref="MaxMessageBytes"/> is dropped with a warning.
/// </summary>
public sealed class PushChannel : IDisposable
{
    public const int MaxMessageBytes = 64 * 1024;

    public static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(1);

    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromMinutes(1);

    private const int MaxQueuedMessages = 256;
    private const int MaxMessagesPerFrame = 32;

    private static readonly RepeatLimitedLog Warnings = new();

    private readonly string address;
    private WebSocketConnection? connection;
    private int failuresInRow;
    private double nextAttempt;
    private bool disposed;

    public PushChannel(string address)
    {
        this.address = address;
        From = Origin(address);
    }

    /// <summary>The endpoint without path, query or user part: what a log may show of it.</summary>
    public string From { get; }

    /// <summary>Raised on the main thread with each message's text.</summary>
    public event Action<string>? Message;

    /// <summary>Raised on the main thread when a connection has opened.</summary>
    public event Action? Opened;

    /// <summary>Whether a connection is open now.</summary>
    public bool IsOpen => connection?.State == WebSocketConnectionState.Open;

    /// <summary>Raises what arrived and connects again when the wait after a failure is over.</summary>
    public void Poll()
    {
        if (disposed)
        {
            return;
        }

        connection?.DispatchEvents(MaxMessagesPerFrame);
        if (connection is null && Time.realtimeSinceStartupAsDouble >= nextAttempt)
        {
            Connect();
        }
    }

    public void Dispose()
    {
        disposed = true;
        connection?.Dispose();
        connection = null;
    }

    private void Connect()
    {
        var opened = new WebSocketConnection(address, MaxQueuedMessages, MaxQueuedMessages * (long)MaxMessageBytes);
        opened.OnOpen += () =>
        {
            failuresInRow = 0;
            Opened?.Invoke();
        };
        opened.OnMessage += (binary, bytes) => Receive(binary, bytes);
        opened.OnClose += (status, _) => Ended(opened, status);
        connection = opened;
        opened.Connect();
    }

    private void Receive(bool binary, byte[] bytes)
    {
        if (binary || bytes.Length > MaxMessageBytes)
        {
            if (Warnings.Admit(LogType.Warning, "push message dropped"))
            {
                Debug.LogWarning("push: a " + (binary ? "binary" : bytes.Length + "-byte") + " message of " + From + " is dropped");
            }

            return;
        }

        Message?.Invoke(Encoding.UTF8.GetString(bytes));
    }

    private void Ended(WebSocketConnection ended, ushort status)
    {
        if (!ReferenceEquals(connection, ended))
        {
            return;
        }

        connection = null;
        ended.Dispose();
        failuresInRow++;
        var wait = RetryBackoff.Delay(failuresInRow, FirstRetryDelay, MaxRetryDelay).TotalSeconds;
        nextAttempt = Time.realtimeSinceStartupAsDouble + wait;
        if (Warnings.Admit(LogType.Warning, "push connection ended"))
        {
            Debug.LogWarning("push: the connection to " + From + " ended (" + status + "); next try in "
                + wait.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
    }

    private static string Origin(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.Scheme + "://" + uri.Authority : "the push endpoint";
}
