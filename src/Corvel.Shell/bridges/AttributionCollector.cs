using System.Text.Json;
using Corvel.Engine;
using Corvel.Engine.Networking;

namespace Corvel;

/// <summary>
/// Sends an outbox's events to an HTTP collector, oldest first, one batch at a time: a POST of JSON
/// <c>{"service", "app", "environment", "events": [...]}</c> with the service's key as a bearer credential.
/// Events leave the outbox only when the collector answers 2xx, so a failure, a time-out or a kill
/// sends the same events again later (their ids let the collector drop a copy it already has). After a
/// failure the next try waits, doubling from <see cref="FirstRetryDelay"/> up to
/// <see cref="MaxRetryDelay"/> (see <see cref="RetryBackoff"/>). Polled on the main thread; the request itself runs off it.
/// </summary>
public sealed class AttributionCollector : IDisposable
{
    /// <summary>Events in one batch at most.</summary>
    public const int MaxBatch = 100;

    public static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(1);

    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromMinutes(5);

    private const int TimeoutSeconds = 20;

    private static readonly RepeatLimitedLog Failures = new();

    private readonly AttributionOutbox outbox;
    private readonly string address;
    private readonly string credential;
    private readonly string environment;
    private WebRequest? request;
    private long lastSent;
    private int failuresInRow;
    private double nextAttempt;

    public AttributionCollector(AttributionOutbox outbox, string address, string credential, string environment)
    {
        this.outbox = outbox;
        this.address = address;
        this.credential = credential;
        this.environment = environment;
    }

    /// <summary>Raised on the main thread for every event the collector has taken.</summary>
    public event Action<AttributionEvent>? Delivered;

    /// <summary>Raised on the main thread for every event of a batch the collector did not take (it stays waiting).</summary>
    public event Action<AttributionEvent>? NotDelivered;

    /// <summary>Failed sends since the last one that went through.</summary>
    public int FailuresInRow => failuresInRow;

    /// <summary>Takes a finished request's answer and starts the next batch when one is due.</summary>
    public void Poll()
    {
        var now = Time.realtimeSinceStartupAsDouble;
        if (request is not null)
        {
            if (!request.isDone)
            {
                return;
            }

            Finish(request, now);
            request.Dispose();
            request = null;
        }

        if (outbox.Events.Count > 0 && now >= nextAttempt)
        {
            Send();
        }
    }

    public void Dispose()
    {
        request?.Abort();
        request?.Dispose();
        request = null;
    }

    private void Send()
    {
        var batch = outbox.Events.Take(MaxBatch).ToArray();
        lastSent = batch[^1].seq;
        var body = JsonSerializer.SerializeToUtf8Bytes(new Batch(outbox.Service, Application.identifier, environment, batch));
        request = WebRequest.Post(address, body, "application/json");
        request.timeout = TimeoutSeconds;
        request.SetRequestHeader("Authorization", "Bearer " + credential);
        request.SendWebRequest();
    }

    private void Finish(WebRequest finished, double now)
    {
        var sent = outbox.Events.TakeWhile(e => e.seq <= lastSent).ToArray();
        if (finished.result == WebRequestResult.Success && finished.responseCode is >= 200 and < 300)
        {
            failuresInRow = 0;
            outbox.RemoveThrough(lastSent);
            Debug.Log("attribution: the collector took " + sent.Length + " " + outbox.Service + " events");
            foreach (var e in sent)
            {
                Delivered?.Invoke(e);
            }

            return;
        }

        failuresInRow++;
        var wait = RetryBackoff.Delay(failuresInRow, FirstRetryDelay, MaxRetryDelay);
        nextAttempt = now + wait.TotalSeconds;
        if (Failures.Admit(LogType.Warning, "attribution collector failed"))
        {
            var why = finished.isHttpError ? "HTTP " + finished.responseCode : finished.error ?? finished.result.ToString();
            Debug.LogWarning("attribution: the collector did not take " + sent.Length + " " + outbox.Service + " events (" + why
                + "); next try in " + wait.TotalSeconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " s");
        }

        foreach (var e in sent)
        {
            NotDelivered?.Invoke(e);
        }
    }

    private sealed record Batch(string service, string app, string environment, IReadOnlyList<AttributionEvent> events);
}
