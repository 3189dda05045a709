/*
 * Runs FreedesktopNotifier against a real D-Bus daemon private to the test. A second connection
 * plays the notification service: it claims the well-known name, RecordingNotificationService
 * answers Notify, and the test compares the recorded texts and returned ids. Without such a
 * service on the bus the notifier must give 0.
 */
using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace Corvel.Shell.Tests.Bridges;

public sealed class FreedesktopNotifierTests
{
    [Fact]
    public async Task A_notification_reaches_the_notification_service_of_the_bus_with_its_texts_unchanged()
    {
        using var bus = new PrivateSessionBus();
        using var service = new DBusConnection(bus.Address);
        await service.ConnectAsync();
        var received = new RecordingNotificationService();
        // The handler is in place before the name is claimed, so a call sent to that name cannot
        // find the service without it.
        service.AddMethodHandler(received);
        await service.RequestNameAsync("org.freedesktop.Notifications");
        var notifier = new FreedesktopNotifier(bus.Address);

        // Quotes, a line break, markup characters and a backslash would each change if the text
        // were escaped or parsed on the way.
        var first = await notifier.ShowAsync("Bonus \"x2\"", "line one\nline two <b>not markup</b> & \\");
        var second = await notifier.ShowAsync("Again", "");

        Assert.Equal([1u, 2u], [first, second]);
        Assert.Equal(
            [("Corvel", "Bonus \"x2\"", "line one\nline two <b>not markup</b> & \\"), ("Corvel", "Again", "")],
            received.Calls.Select(c => (c.App, c.Title, c.Body)));
    }

    [Fact]
    public async Task A_bus_without_a_notification_service_shows_nothing_and_throws_nothing()
    {
        using var bus = new PrivateSessionBus();
        var notifier = new FreedesktopNotifier(bus.Address);

        // The recording service numbers from 1, so 0 cannot be mistaken for the id of a shown
        // notification.
        Assert.Equal(0u, await notifier.ShowAsync("title", "body"));
    }

    /// <summary>The notification service's Notify, recorded; ids count up from 1 as a service gives them.</summary>
    private sealed class RecordingNotificationService : IPathMethodHandler
    {
        private readonly ConcurrentQueue<(string App, string Title, string Body)> calls = new();
        private uint lastId;

        public IReadOnlyList<(string App, string Title, string Body)> Calls => calls.ToArray();

        public string Path => "/org/freedesktop/Notifications";

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            // The signature is checked as well as the name, because the reads below depend on
            // exactly these argument types in this order.
            if (request.MemberAsString != "Notify" || request.SignatureAsString != "susssasa{sv}i")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }

            // The reader only moves forward, so the replaced id and the icon are read and dropped
            // to reach the title. The actions, hints and timeout after the body stay unread.
            var reader = request.GetBodyReader();
            var app = reader.ReadString();
            reader.ReadUInt32();
            reader.ReadString();
            var title = reader.ReadString();
            var body = reader.ReadString();
            calls.Enqueue((app, title, body));
            // The reply is one unsigned integer, the notification's id, which ShowAsync hands back
            // to the test.
            using var writer = context.CreateReplyWriter("u");
            writer.WriteUInt32(Interlocked.Increment(ref lastId));
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }
}
