/*
 * Follows push messages from a local endpoint through FireBaseMgr to the Lua scripts, the desktop
 * notifier and the log. The endpoint's address is put into PlayerPrefs, frames run until a client
 * is connected, and the calls recorded by the scripts are compared with what was sent.
 * DesktopNotifications.Notifier is static, so the tests swap in a recorder and restore the
 * previous one on Dispose. Further tests cover messages that come before the scripts run and the
 * lifetime of the push token.
 */
using System.Collections.Concurrent;
using Corvel.Engine;
using Corvel.GameServer;
using Corvel.Shell.Tests.Script;

namespace Corvel.Shell.Tests.Bridges;

[Collection("Engine")]
public sealed class PushTests : IDisposable
{
    /// <summary>
    /// Read by a field initialiser, so before the constructor body installs the recorder.
    /// </summary>
    private readonly IDesktopNotifier _previousNotifier = DesktopNotifications.Notifier;
    private readonly RecordingNotifier _notifier = new();
    private readonly PushEndpoint _endpoint = new PushEndpoint().Start();

    public PushTests() => DesktopNotifications.Notifier = _notifier;

    public void Dispose()
    {
        DesktopNotifications.Notifier = _previousNotifier;
        _endpoint.Dispose();
    }

    [Fact]
    public void Messages_of_the_game_servers_push_endpoint_reach_GameMain_unchanged_and_again_after_the_server_drops_the_connection()
    {
        using var host = new ScriptHost(pacing: true);
        host.WriteRecordingStart("function GameMain.Token(t) calls[#calls + 1] = 'Token:' .. t end");
        host.Manager.StartGame();
        // The hook is set before any frame runs, so the script function is there when the token is
        // announced.
        host.Manager.SafeDoString("CS.Corvel.FireBaseMgr.Instance.onGetToken = GameMain.Token");
        PlayerPrefs.SetString(PushEndpointSetting.SettingsKey, _endpoint.Uri.ToString());
        var push = FireBaseMgr.Instance;
        host.Test.RunUntil(() => _endpoint.ClientCount == 1 && push.token.Length > 0, 10, "the connection to the push endpoint");

        // This text is JSON: the scripts must get it raw, while the notifier gets the title and
        // body with their escapes resolved.
        const string text = "{\"title\": \"Bonus \\\"x2\\\"\", \"body\": \"line one\\nline two \\\\ end\"}";
        // Quotes, line breaks, "]]" and "--" would end a string or start a comment if the message
        // were pasted into Lua source.
        const string plain = "Plain 'text' with \"quotes\",\r\nline breaks\n and a \\ backslash ]] --";
        Assert.Equal(1, Send(host.Test, text));
        host.Test.RunUntil(() => host.Calls().Any(c => c.StartsWith("Message:", StringComparison.Ordinal)), 10, "the first message");
        _endpoint.DropClients();
        // Waits for both ends: the server counts a client and the manager's channel is open.
        host.Test.RunUntil(() => _endpoint.ClientCount == 1 && push.Channel!.IsOpen, 15, "the connection made again");
        Assert.Equal(1, Send(host.Test, plain));
        host.Test.RunUntil(() => host.Calls().Count(c => c.StartsWith("Message:", StringComparison.Ordinal)) == 2, 10, "the second message");

        var token = push.GetToken();
        // The full list also shows that the token is announced once, before the messages, and not
        // again after the reconnect.
        Assert.Equal(["Start:" + UpdateManager.Instance.GameParam, "Token:" + token, "Message:" + text, "Message:" + plain], host.Calls());
        Assert.True(host.Test.Logged(LogType.Warning, "fireBase OnMessageReceived key: title   value:Bonus \"x2\""));
        Assert.True(host.Test.Logged(LogType.Warning, "fireBase OnMessageReceived from: PushMessage from ws://127.0.0.1:" + _endpoint.Port));
        Assert.True(host.Test.Logged(LogType.Log, "firebase token ="));
        Assert.Equal(("Bonus \"x2\"", "line one\nline two \\ end"), _notifier.Shown[0]);

        // Not even the first eight characters of the token may appear in the log.
        Assert.DoesNotContain(host.Test.Log, line => line.Text.Contains(token, StringComparison.Ordinal) || line.Text.Contains(token[..8], StringComparison.Ordinal));
    }

    [Fact]
    public void A_flood_of_messages_reaches_the_scripts_whole_but_not_the_desktop_or_the_log()
    {
        using var host = new ScriptHost(pacing: true);
        host.WriteRecordingStart();
        host.Manager.StartGame();
        PlayerPrefs.SetString(PushEndpointSetting.SettingsKey, _endpoint.Uri.ToString());
        FireBaseMgr.Instance.Startup();
        host.Test.RunUntil(() => _endpoint.ClientCount == 1, 10, "the connection to the push endpoint");

        // The body carries the running number, so the first notification can be recognised as
        // message 0.
        for (var i = 0; i < 100; i++)
        {
            Assert.Equal(1, Send(host.Test, "{\"title\": \"n\", \"body\": \"" + i + "\"}"));
        }

        // One Start call and 100 messages make 101.
        host.Test.RunUntil(() => host.Calls().Length == 101, 10, "every message");
        // The scripts get everything, but notifications and log lines are limited: at least one
        // and fewer than 10 shown, and fewer than 50 logged.
        Assert.True(_notifier.Shown.Length is >= 1 and < 10, _notifier.Shown.Length + " notifications");
        Assert.Equal(("n", "0"), _notifier.Shown[0]);
        Assert.True(host.Test.Log.Count(l => l.Text.StartsWith("fireBase OnMessageReceived from:", StringComparison.Ordinal)) < 50);
    }

    [Fact]
    public void A_message_that_arrives_before_the_scripts_run_waits_for_them()
    {
        using var greeting = new PushEndpoint { Greeting = "welcome \"back\"" }.Start();
        using var host = new ScriptHost(pacing: true);
        host.WriteRecordingStart();
        PlayerPrefs.SetString(PushEndpointSetting.SettingsKey, greeting.Uri.ToString());
        FireBaseMgr.Instance.Startup();
        // The log line proves that the greeting has arrived although no script is running yet.
        host.Test.RunUntil(() => host.Test.Logged(LogType.Warning, "fireBase OnMessageReceived from:"), 10, "the greeting");
        // Further frames pass without scripts; the message must still be waiting after them.
        host.Test.Host.Step(0.5);

        host.Manager.StartGame();
        host.Test.Host.Step(0.1);

        Assert.Equal(["Start:" + UpdateManager.Instance.GameParam, "Message:welcome \"back\""], host.Calls());
    }

    [Fact]
    public void The_push_token_is_random_per_install_and_stays_the_same_on_every_start()
    {
        // Two hosts use these folders one after the other, as two starts of one install would.
        var device = TestHost.Below(Path.Combine(Path.GetTempPath(), "corvel-push-" + Guid.NewGuid().ToString("N")));
        string first;
        using (var run = new TestHost(folders: device))
        {
            first = PushToken.Get();
        }

        using (var run = new TestHost(folders: device))
        {
            Assert.Equal(first, PushToken.Get());
            var push = FireBaseMgr.Instance;
            run.RunUntil(() => push.token.Length > 0, 5, "the token");
            Assert.Equal(first, push.GetToken());
            Assert.DoesNotContain(run.Log, line => line.Text.Contains(first[..8], StringComparison.Ordinal));
            // A stored value that is not a proper token must be replaced by a new one, not handed
            // out.
            PlayerPrefs.SetString(PushToken.SettingsKey, "damaged");
            Assert.NotEqual(first, PushToken.Get());
        }

        // A host without the shared folders acts as another install, so its token must differ.
        using (var other = new TestHost())
        {
            Assert.Matches("^[0-9a-f]{64}$", PushToken.Get());
            Assert.NotEqual(first, PushToken.Get());
        }

        // Removes the folder above the save folder, after the hosts that used it are disposed.
        Directory.Delete(Path.GetDirectoryName(device.SaveFolder)!, true);
    }

    /// <summary>Sends from the endpoint while frames run; how many clients got the message.</summary>
    private int Send(TestHost test, string text)
    {
        // Blocking here would stop the frames, so they run until the task is complete. Result then
        // returns without waiting and throws if the send failed.
        var sending = _endpoint.SendAsync(text);
        test.RunUntil(() => sending.IsCompleted, 10, "the send");
        return sending.Result;
    }

    private sealed class RecordingNotifier : IDesktopNotifier
    {
        /// <summary>
        /// A concurrent queue, so Show may be called from another thread while the test reads a
        /// snapshot.
        /// </summary>
        private readonly ConcurrentQueue<(string Title, string Body)> shown = new();

        public (string Title, string Body)[] Shown => shown.ToArray();

        public bool IsAvailable => true;

        public void Show(string title, string body) => shown.Enqueue((title, body));
    }
}
