using System.Collections;
using System.Globalization;
using Corvel.Engine;
using Corvel.Engine.Networking;

namespace Corvel;

/// <summary>
/// The first attribution service. Launched once with the app token, it keeps the game's events, deposits
/// and events with a partner parameter in its outbox (sent to the configured collector) under the event
/// tokens of the package's event table "adjust/" + app token + ".txt". An event name the table does not
/// hold sends nothing.
/// </summary>
// The spelling of the type and its members is what scripts and the update steps call.
public sealed class ADJustMgr : MonoSingleton<ADJustMgr>
{
    public const string ServiceName = "adjust";

    public const string EventTableFolder = "/adjust/";

    private readonly Dictionary<string, string> eventNameToToken = new(StringComparer.Ordinal);
    private string token = "";
    private AttributionService? service;

    /// <summary>Whether <see cref="Launch"/> has run.</summary>
    public bool IsLaunched => service is not null;

    /// <summary>The events kept for the collector; null before <see cref="Launch"/>.</summary>
    public AttributionService? Service => service;

    /// <summary>Event names the table has mapped so far.</summary>
    public IReadOnlyDictionary<string, string> EventTable => eventNameToToken;

    /// <summary>
    /// Starts the service with the app token <paramref name="token"/> in the sandbox (<paramref name="isSadnBox"/>)
    /// or production environment, then reads the event table over the next frames. A second call is ignored.
    /// </summary>
    public void Launch(string token, bool isSadnBox)
    {
        ArgumentNullException.ThrowIfNull(token);
        if (service is not null)
        {
            Debug.LogWarning("adjust is launched already; the second launch is ignored");
            return;
        }

        service = AttributionService.Start(ServiceName, token, isSadnBox);
        if (service.Collector is { } collector)
        {
            collector.Delivered += OnDelivered;
            collector.NotDelivered += OnNotDelivered;
        }

        StartCoroutine(ReadEventTable(token));
    }

    public void AddEvent(string eventName)
    {
        if (eventNameToToken.TryGetValue(eventName ?? "", out var eventToken))
        {
            service?.Track(AttributionKinds.Event, eventName!, eventToken);
            if (OpenLog)
            {
                Debug.Log("上报事件 eventName = " + eventName + " eventToken = " + eventToken);
            }
        }
        else
        {
            LogNotFound(eventName);
        }
    }

    public void AddDeposit(string eventName, double amount, string currency)
    {
        if (eventNameToToken.TryGetValue(eventName ?? "", out var eventToken))
        {
            service?.Track(AttributionKinds.Deposit, eventName!, eventToken, amount, currency ?? "");
            if (OpenLog)
            {
                Debug.Log("上报事件 eventName = " + eventName + " eventToken = " + eventToken + " amount = "
                    + amount.ToString(CultureInfo.InvariantCulture) + "currency = " + currency);
            }
        }
        else
        {
            LogNotFound(eventName);
        }
    }

    public void AddEventWithParameter(string eventName, string key, string value)
    {
        if (eventNameToToken.TryGetValue(eventName ?? "", out var eventToken))
        {
            service?.Track(AttributionKinds.Event, eventName!, eventToken, parameters: new Dictionary<string, string> { [key ?? ""] = value ?? "" });
        }
    }

    // The service's receivers: a delivered or refused event, a deferred deep link, a changed
    // attribution. The game has no use for them; they are here for the names.
    public void EventSuccessCallback(AttributionEvent eventSuccessData)
    {
    }

    public void EventFailureCallback(AttributionEvent eventFailureData)
    {
    }

    public void SessionSuccessCallback(AttributionEvent sessionSuccessData)
    {
    }

    public void SessionFailureCallback(AttributionEvent sessionFailureData)
    {
    }

    public void DeferredDeeplinkCallback(string deeplinkURL)
    {
    }

    public void AttributionChangedCallback(string attributionData)
    {
    }

    public override void Dispose() => service?.Dispose();

    protected override void Update() => service?.Poll();

    protected override void OnDestroy()
    {
        service?.Dispose();
        base.OnDestroy();
    }

    private static bool OpenLog => UpdateManager.Instance.openLog;

    private static bool IsStart(AttributionEvent e) => e.kind is AttributionKinds.Install or AttributionKinds.Session;

    private IEnumerator ReadEventTable(string appToken)
    {
        this.token = appToken;
        var path = Application.streamingAssetsPath + EventTableFolder + appToken + ".txt";
        // The file is named after the app token: the log shows only the token's beginning.
        Debug.Log("adjust filePaht = " + Application.streamingAssetsPath + EventTableFolder + SecretText.Masked(appToken) + ".txt");
        using var request = WebRequest.Get(path);
        yield return request.SendWebRequest();
        var text = request.result == WebRequestResult.Success ? request.downloadHandler.text : "";
        if (string.IsNullOrEmpty(text))
        {
            Debug.LogWarning("adjust config == null");
            yield break;
        }

        AttributionEventTable.Read(text, eventNameToToken);
    }

    private void LogNotFound(string? eventName)
    {
        if (OpenLog && token.Length > 0)
        {
            Debug.Log("Error 未找到 上报事件 eventName = " + eventName);
        }
    }

    private void OnDelivered(AttributionEvent e)
    {
        if (IsStart(e))
        {
            SessionSuccessCallback(e);
        }
        else
        {
            EventSuccessCallback(e);
        }
    }

    private void OnNotDelivered(AttributionEvent e)
    {
        if (IsStart(e))
        {
            SessionFailureCallback(e);
        }
        else
        {
            EventFailureCallback(e);
        }
    }
}
