using Corvel.Engine;
using Tmds.DBus.Protocol;

namespace Corvel;

/// <summary>
/// Notifications through the freedesktop notification service ("org.freedesktop.Notifications" on the
/// session bus). The texts travel as D-Bus strings, so nothing in them is read as markup of a command
/// line; the service shows them as its settings say. One connection is kept and made again after a failure.
/// </summary>
public sealed class FreedesktopNotifier : IDesktopNotifier
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";

    /// <summary>How long a notification stays, in milliseconds (-1: as the service decides).</summary>
    private const int ExpireTimeout = -1;

    private static readonly RepeatLimitedLog Failures = new();

    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly string? address;
    private DBusConnection? connection;

    /// <param name="address">The bus to use; the session bus when null.</param>
    public FreedesktopNotifier(string? address = null) => this.address = address;

    /// <inheritdoc />
    public bool IsAvailable => address is not null || DesktopNotifications.IsEnabled();

    /// <inheritdoc />
    public void Show(string title, string body)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(body);
        _ = ShowAsync(title, body);
    }

    /// <summary>Sends the notification; the id the service gave it, or 0 when it could not be shown (logged).</summary>
    public async Task<uint> ShowAsync(string title, string body)
    {
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var bus = connection ??= await ConnectAsync().ConfigureAwait(false);
            return await bus.CallMethodAsync(Notify(bus, title, body), (message, _) => message.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is DBusExceptionBase or IOException or InvalidOperationException
            or System.Net.Sockets.SocketException or ArgumentException)
        {
            connection?.Dispose();
            connection = null;
            if (Failures.Admit(LogType.Warning, "notification failed"))
            {
                Debug.LogWarning("the desktop notification cannot be shown: " + exception.Message);
            }

            return 0;
        }
        finally
        {
            gate.Release();
        }
    }

    private async Task<DBusConnection> ConnectAsync()
    {
        var bus = new DBusConnection(address ?? DBusAddress.Session ?? RuntimeFolderBus() ?? throw new InvalidOperationException("no session bus is named"));
        try
        {
            await bus.ConnectAsync().ConfigureAwait(false);
            return bus;
        }
        catch
        {
            bus.Dispose();
            throw;
        }
    }

    /// <summary>The session bus at its standard place in the runtime folder, for sessions that do not name it.</summary>
    private static string? RuntimeFolderBus()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return string.IsNullOrEmpty(runtime) ? null : "unix:path=" + Path.Combine(runtime, "bus");
    }

    private static MessageBuffer Notify(DBusConnection bus, string title, string body)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(Application.productName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(ExpireTimeout);
        return writer.CreateMessage();
    }
}
