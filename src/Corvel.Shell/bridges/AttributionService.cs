using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The desktop side of one attribution service: events are kept in the service's outbox and, when the
/// settings name a collector for the environment, sent to it (see <see cref="AttributionCollector"/>).
/// Without a collector each kept event is logged at info level, by kind and name only.
/// </summary>
public sealed class AttributionService : IDisposable
{
    private AttributionCollector? collector;

    private AttributionService(AttributionOutbox outbox, string environment)
    {
        Outbox = outbox;
        Environment = environment;
    }

    public AttributionOutbox Outbox { get; }

    public string Environment { get; }

    /// <summary>The collector in use; null when the settings name none.</summary>
    public AttributionCollector? Collector => collector;

    /// <summary>
    /// Opens the outbox of <paramref name="service"/>, connects it to the collector of the environment
    /// (with <paramref name="credential"/>, the service's key) and records the start: "install" the first
    /// time on this install, "session" after.
    /// </summary>
    public static AttributionService Start(string service, string credential, bool sandbox)
    {
        var attribution = new AttributionService(AttributionOutbox.Open(service), AttributionEnvironment.Name(sandbox));
        if (AttributionEnvironment.Collector(sandbox) is { } address)
        {
            attribution.collector = new AttributionCollector(attribution.Outbox, address, credential, attribution.Environment);
        }

        attribution.Track(attribution.Outbox.InstallReported ? AttributionKinds.Session : AttributionKinds.Install, "", "");
        return attribution;
    }

    /// <summary>Keeps one event; false when the outbox refused it (logged).</summary>
    public bool Track(string kind, string name, string eventToken, double? revenue = null, string? currency = null,
        IReadOnlyDictionary<string, string>? parameters = null)
    {
        var kept = Outbox.Add(kind, name ?? "", eventToken ?? "", revenue, currency, parameters, Environment);
        if (kept && collector is null)
        {
            Debug.Log("attribution: " + Outbox.Service + " " + kind + (string.IsNullOrEmpty(name) ? "" : " \"" + name + "\"")
                + " kept (" + Outbox.Events.Count + " waiting; no collector is configured)");
        }

        return kept;
    }

    /// <summary>Each frame: moves waiting events towards the collector.</summary>
    public void Poll() => collector?.Poll();

    public void Dispose() => collector?.Dispose();
}
