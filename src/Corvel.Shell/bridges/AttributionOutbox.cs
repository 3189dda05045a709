using System.Security.Cryptography;
using System.Text.Json;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The events of one attribution service that the collector has not taken yet, in a file of the save
/// folder ("attribution/" + service + ".outbox.json"). Every change rewrites the file atomically before
/// it returns, so an event that was added survives a kill at any point and is never half written. The
/// outbox holds at most <see cref="MaxEvents"/> events (or a smaller capacity): when it is full a new event is refused and
/// logged, and the ones already waiting (the oldest, the install first among them) are kept.
/// </summary>
public sealed class AttributionOutbox
{
    public const string FolderName = "attribution";

    public const string FileSuffix = ".outbox.json";

    /// <summary>Events kept at most.</summary>
    public const int MaxEvents = 1000;

    /// <summary>Largest stored form of one event; a bigger one (a script's huge name or value) is refused.</summary>
    public const int MaxEventBytes = 4096;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false };
    private static readonly RepeatLimitedLog Refusals = new();

    private readonly List<AttributionEvent> events = new();
    private readonly int capacity;
    private string install = "";
    private long nextSeq = 1;
    private bool installReported;

    private AttributionOutbox(string service, string file, int capacity)
    {
        Service = service;
        FilePath = file;
        this.capacity = capacity;
    }

    public string Service { get; }

    public string FilePath { get; }

    /// <summary>Events waiting, oldest first.</summary>
    public IReadOnlyList<AttributionEvent> Events => events;

    /// <summary>Whether this install's first start has been recorded.</summary>
    public bool InstallReported => installReported;

    /// <summary>
    /// The outbox of <paramref name="service"/> in the save folder as the file holds it. A file that cannot
    /// be read is moved aside (".damaged", logged as an error) and the outbox starts empty.
    /// </summary>
    /// <param name="capacity">Events kept at most; <see cref="MaxEvents"/> unless a smaller bound is wanted.</param>
    public static AttributionOutbox Open(string service, int capacity = MaxEvents)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        var file = Path.Combine(Application.persistentDataPath, FolderName, service + FileSuffix);
        var outbox = new AttributionOutbox(service, file, Math.Min(capacity, MaxEvents));
        outbox.Load();
        return outbox;
    }

    /// <summary>
    /// Adds an event (given everything but its sequence and id) and writes the file; false (logged) when
    /// the outbox is full, the event is too big, or the file cannot be written (the event is then not kept).
    /// </summary>
    public bool Add(string kind, string name, string eventToken, double? revenue, string? currency,
        IReadOnlyDictionary<string, string>? parameters, string environment)
    {
        if (events.Count >= capacity)
        {
            Refuse(LogType.Warning, "attribution outbox full", "attribution: the " + Service + " outbox is full (" + capacity + " events); \"" + name + "\" is not kept");
            return false;
        }

        var added = new AttributionEvent(nextSeq, install + "-" + nextSeq, Service, kind, name, eventToken, revenue, currency,
            parameters, environment, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        if (JsonSerializer.SerializeToUtf8Bytes(added, Json).Length > MaxEventBytes)
        {
            Refuse(LogType.Warning, "attribution event too big", "attribution: a " + Service + " event of more than " + MaxEventBytes + " bytes is not kept");
            return false;
        }

        events.Add(added);
        nextSeq++;
        var wasReported = installReported;
        installReported |= kind == AttributionKinds.Install;
        if (Write())
        {
            return true;
        }

        events.RemoveAt(events.Count - 1);
        nextSeq--;
        installReported = wasReported;
        return false;
    }

    /// <summary>Drops the waiting events up to and including <paramref name="seq"/> (the collector has them) and writes the file.</summary>
    public void RemoveThrough(long seq)
    {
        if (events.RemoveAll(e => e.seq <= seq) > 0)
        {
            Write();
        }
    }

    private void Load()
    {
        install = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            var stored = JsonSerializer.Deserialize<StoredOutbox>(File.ReadAllBytes(FilePath), Json)
                ?? throw new JsonException("the file holds no object");
            if (string.IsNullOrEmpty(stored.install) || stored.nextSeq < 1 || stored.events is null)
            {
                throw new JsonException("the install id, next sequence or event list is missing");
            }

            install = stored.install;
            nextSeq = stored.nextSeq;
            installReported = stored.installReported;
            events.AddRange(stored.events.Where(e => e is not null).OrderBy(e => e.seq).Take(capacity));
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = FilePath + ".damaged";
            Debug.LogError("attribution: the " + Service + " outbox cannot be read (" + exception.Message + "); it is kept as " + aside + " and a new one is started");
            TryMoveAside(aside);
        }
    }

    private bool Write()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(new StoredOutbox(install, nextSeq, installReported, events), Json));
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Refuse(LogType.Error, "attribution outbox write", "attribution: the " + Service + " outbox cannot be written: " + exception.Message);
            return false;
        }
    }

    private void TryMoveAside(string aside)
    {
        try
        {
            File.Move(FilePath, aside, true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("attribution: the damaged outbox cannot be moved aside: " + exception.Message);
        }
    }

    private static void Refuse(LogType type, string key, string line)
    {
        if (!Refusals.Admit(type, key))
        {
            return;
        }

        if (type == LogType.Error)
        {
            Debug.LogError(line);
        }
        else
        {
            Debug.LogWarning(line);
        }
    }

    private sealed record StoredOutbox(string install, long nextSeq, bool installReported, List<AttributionEvent> events);
}
