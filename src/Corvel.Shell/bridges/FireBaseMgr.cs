using System.Collections;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Push messages on desktop. At start it makes sure of the install's push token (<see cref="PushToken"/>)
/// and, when the settings name the game server's push endpoint (<see cref="PushEndpointSetting"/>),
/// keeps a connection to it: each text message is logged, shown as a desktop notification when the
/// session has a notification service, and handed to the scripts' <c>GameMain.OnReceivedMessage</c> (held
/// until the scripts run when it arrives during the boot or a restart), all on the main thread. The first connection of a run raises the token event.
/// </summary>
// The spelling of the type and its members is what scripts call.
public sealed class FireBaseMgr : MonoSingleton<FireBaseMgr>
{
    private const int MaxLoggedEntries = 32;
    private const int MaxLoggedValue = 256;

    /// <summary>Messages kept for scripts that are not running yet (the boot, a restart); the oldest go first when more arrive.</summary>
    private const int MaxHeldMessages = 64;

    // A server that floods messages must flood neither the log nor the desktop: a few messages a second
    // are logged (the rest counted) and one a second is shown; every message still reaches the scripts.
    private static readonly TimeSpan NotificationSpacing = TimeSpan.FromSeconds(1);

    /// <summary>The last push token received; empty until the start has made sure of it.</summary>
    public string token = "";

    /// <summary>Called with the token whenever the token event brings one.</summary>
    public Action<string>? onGetToken;

    private readonly Queue<string> heldForScripts = new();
    private readonly RepeatLimitedLog messageLog = new();
    private PushChannel? channel;
    private bool tokenAnnounced;
    private double lastNotification = double.NegativeInfinity;

    /// <summary>The connection to the push endpoint; null when none is configured or before the start.</summary>
    public PushChannel? Channel => channel;

    public string GetToken() => token;

    /// <summary>Handler of the token event: stores <paramref name="token"/> and hands it to <see cref="onGetToken"/>.</summary>
    public void OnTokenReceived(object sender, string token)
    {
        Debug.LogWarning("fireBase OnTokenReceived Token: ");
        this.token = token;
        ScriptCallback.Prune(ref onGetToken)?.Invoke(token);
    }

    /// <summary>Handler of the message event: logs the message and its data entries (at most a few messages a second, long values shortened).</summary>
    public void OnMessageReceived(object sender, PushMessageReceivedEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!messageLog.Admit(LogType.Warning, "fireBase OnMessageReceived"))
        {
            return;
        }

        Debug.LogWarning("fireBase OnMessageReceived from: " + e.Message);
        foreach (var (key, value) in e.Message.Data.Take(MaxLoggedEntries))
        {
            Debug.LogWarning("fireBase OnMessageReceived key: " + Shortened(key) + "   value:" + Shortened(value));
        }
    }

    /// <summary>Hands <paramref name="titleAndContent"/> unchanged to the scripts' <c>GameMain.OnReceivedMessage</c>.</summary>
    public void OnReceivedMessage(string titleAndContent) => XLuaManager.Instance.OnReceivedMessage(titleAndContent);

    public override void Dispose()
    {
        channel?.Dispose();
        channel = null;
    }

    protected override void Start() => StartCoroutine(StartPush());

    protected override void Update()
    {
        channel?.Poll();
        HandOverHeld();
    }

    protected override void OnDestroy()
    {
        channel?.Dispose();
        base.OnDestroy();
    }

    private static string Shortened(string text) => text.Length <= MaxLoggedValue ? text : text[..MaxLoggedValue] + "…";

    private IEnumerator StartPush()
    {
        // The desktop push layer is part of the app: there are no dependencies to fetch, it is available.
        yield return null;
        var endpoint = PushEndpointSetting.Read();
        if (endpoint is not null)
        {
            channel = new PushChannel(endpoint);
            channel.Opened += AnnounceToken;
            channel.Message += Deliver;
        }

        Debug.Log("fireBase dependencyStatus == Firebase.DependencyStatus.Available");

        // Desktops ask no permission of an app; what matters is whether a notification service is there.
        yield return null;
        Debug.Log("GetTokenAsync");
        token = PushToken.Get();
        Debug.Log("firebase token =");
    }

    private void AnnounceToken()
    {
        if (tokenAnnounced || channel is null)
        {
            return;
        }

        tokenAnnounced = true;
        OnTokenReceived(channel, PushToken.Get());
    }

    private void Deliver(string text)
    {
        var message = PushMessage.Parse(channel?.From ?? "", text);
        OnMessageReceived(this, new PushMessageReceivedEventArgs(message));
        var now = Time.realtimeSinceStartupAsDouble;
        if (now - lastNotification >= NotificationSpacing.TotalSeconds && DesktopNotifications.Notifier.IsAvailable)
        {
            lastNotification = now;
            DesktopNotifications.Notifier.Show(message.Title.Length > 0 ? message.Title : Application.productName, message.Body);
        }

        if (heldForScripts.Count == MaxHeldMessages)
        {
            heldForScripts.Dequeue();
            if (messageLog.Admit(LogType.Warning, "push messages held"))
            {
                Debug.LogWarning("push: more than " + MaxHeldMessages + " messages wait for the scripts; the oldest is dropped");
            }
        }

        heldForScripts.Enqueue(text);
        HandOverHeld();
    }

    /// <summary>Messages reach the scripts once they run: one that arrives during the boot or a restart waits, in order.</summary>
    private void HandOverHeld()
    {
        if (heldForScripts.Count == 0)
        {
            return;
        }

        var scripts = XLuaManager.Instance;
        while (scripts.luaEnv is not null && !scripts.reset && heldForScripts.TryDequeue(out var text))
        {
            OnReceivedMessage(text);
        }
    }
}
