namespace Corvel;

/// <summary>
/// What differs between the users of <see cref="ContentFetch"/>; everything else (streaming into the save
/// folder, the size and MD5 check off the main thread, the atomic store, the retry routine) is the same.
/// </summary>
public sealed record FetchPolicy
{
    /// <summary>The launch batch: retried after 0.15–2 s, stall check, largest progress seen, recorded with the batch.</summary>
    public static readonly FetchPolicy LaunchBatch = new()
    {
        RetryWait = (0.15f, 2.0f),
        AddressFormedOnce = true,
        StallCheck = true,
        ProgressKeepsLargest = true,
    };

    /// <summary>A game's batch: retried after 0.22–0.35 s (a file that cannot be stored too), the address formed anew each time.</summary>
    public static readonly FetchPolicy GameBatch = new()
    {
        RetryWait = (0.22f, 0.35f),
        RetriesStoreFailure = true,
        ProgressFullWhenStored = true,
    };

    /// <summary>A bundle the resources facade fetches: retried after 0.11–0.22 s, recorded and written at once.</summary>
    public static readonly FetchPolicy RemoteBundle = new()
    {
        RetryWait = (0.11f, 0.22f),
        RetriesStoreFailure = true,
        AddressFormedOnce = true,
        WritesManifestAtOnce = true,
        MismatchIsError = true,
    };

    /// <summary>A file the scripts ask for: one attempt, any failure reported; recorded and written at once.</summary>
    public static readonly FetchPolicy SingleFile = new()
    {
        AddressFormedOnce = true,
        ProgressFullWhenStored = true,
        WritesManifestAtOnce = true,
    };

    /// <summary>Range of the random wait, in seconds, before a failed fetch is tried again; null: a failure is reported, never retried.</summary>
    public (float Min, float Max)? RetryWait { get; init; }

    /// <summary>A body the file system refuses to store is tried again (else reported as failed).</summary>
    public bool RetriesStoreFailure { get; init; }

    /// <summary>The address is formed at the first start and reused by every retry (else formed anew each time).</summary>
    public bool AddressFormedOnce { get; init; }

    /// <summary>A transfer whose byte count stops growing while the launch batch has few tasks left is started again.</summary>
    public bool StallCheck { get; init; }

    /// <summary>Progress keeps the largest byte count seen (else it follows the current request).</summary>
    public bool ProgressKeepsLargest { get; init; }

    /// <summary>Progress becomes the file's size once it is stored.</summary>
    public bool ProgressFullWhenStored { get; init; }

    /// <summary>
    /// The stored file is recorded and versions.csv written at once, the file flushed to the disk first (else
    /// it is recorded in memory and its batch makes its files durable and writes versions.csv once at its end).
    /// </summary>
    public bool WritesManifestAtOnce { get; init; }

    /// <summary>A body that is not the row's file is logged as an error (else as a warning).</summary>
    public bool MismatchIsError { get; init; }
}
