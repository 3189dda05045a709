using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The second attribution service. Launched once with the developer key, it keeps named events with one
/// key/value pair in its outbox (sent to the configured collector). Before the launch nothing is kept
/// and nothing is logged.
/// </summary>
// The spelling of the type and its members is what scripts and the update steps call.
public sealed class AppsFlyerMgr : MonoSingleton<AppsFlyerMgr>
{
    public const string ServiceName = "appsflyer";

    private string token = "";
    private AttributionService? service;

    /// <summary>Whether <see cref="Launch"/> has run.</summary>
    public bool IsLaunched => token.Length > 0;

    /// <summary>The events kept for the collector; null before <see cref="Launch"/>.</summary>
    public AttributionService? Service => service;

    /// <summary>Starts the service with the developer key <paramref name="key"/> (never logged); a second call is ignored.</summary>
    public void Launch(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (service is not null)
        {
            Debug.LogWarning("appsFlyer is launched already; the second launch is ignored");
            return;
        }

        token = key;
        if (UpdateManager.Instance.openLog)
        {
            Debug.Log("AppsFlyer token:" + " appId = " + Application.identifier);
        }

        service = AttributionService.Start(ServiceName, key, sandbox: false);
    }

    public void AddEvent(string eventName, string _key, string _value)
    {
        if (token.Length == 0 || service is null)
        {
            return;
        }

        if (UpdateManager.Instance.openLog)
        {
            Debug.Log("appsFlyer eventName = " + eventName + "  key = " + _key + "  value = " + _value);
        }

        service.Track(AttributionKinds.Event, eventName ?? "", "", parameters: new Dictionary<string, string> { [_key ?? ""] = _value ?? "" });
    }

    public override void Dispose() => service?.Dispose();

    protected override void Update() => service?.Poll();

    protected override void OnDestroy()
    {
        service?.Dispose();
        base.OnDestroy();
    }
}
