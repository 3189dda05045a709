namespace Corvel;

/// <summary>
/// One reported event as the outbox keeps it and the collector receives it. <see cref="id"/> is unique
/// per install and event, so a collector that has seen it can tell a resent batch from a new event.
/// </summary>
/// <param name="seq">Position in the outbox, rising by one per event of this service.</param>
/// <param name="id">The install's id, "-" and <paramref name="seq"/>.</param>
/// <param name="service">"adjust" or "appsflyer".</param>
/// <param name="kind">"install", "session", "event" or "deposit".</param>
/// <param name="name">The game's event name (empty for installs and sessions).</param>
/// <param name="eventToken">The service's token of the event, from the event table (empty when the service has none).</param>
/// <param name="revenue">A deposit's amount.</param>
/// <param name="currency">A deposit's currency code.</param>
/// <param name="parameters">Partner parameters or the event's values.</param>
/// <param name="environment">"sandbox" or "production".</param>
/// <param name="time">When it happened, Unix milliseconds.</param>
public sealed record AttributionEvent(
    long seq,
    string id,
    string service,
    string kind,
    string name,
    string eventToken,
    double? revenue,
    string? currency,
    IReadOnlyDictionary<string, string>? parameters,
    string environment,
    long time);
