using System.Collections;
using Corvel.Engine;
using Corvel.Engine.Networking;

namespace Corvel;

/// <summary>How a <see cref="ContentFetch"/> stands after a poll.</summary>
public enum FetchOutcome
{
    /// <summary>Transferring, or waiting to try again.</summary>
    Running,

    /// <summary>The file is in the save folder, verified, and its row recorded.</summary>
    Stored,

    /// <summary>The fetch gave up (its policy reports failures, or the row's path is refused).</summary>
    Failed,
}

/// <summary>
/// One content file fetched into the save folder at its manifest row's path. The body streams into a
/// temporary file beside the target while its MD5 is computed and its bytes counted, and is read only up
/// to the row's size; when it ends, a worker checks size and MD5 and moves the file over its real name, so
/// the target is whole or untouched and memory stays at one buffer per connection. A transfer that fails,
/// stalls or brings the wrong bytes is tried again after the policy's random wait, or reported. The
/// stored row is recorded in the local manifest. Polled once per frame by its owner.
/// </summary>
public sealed class ContentFetch
{
    /// <summary>Stall checks run only while the launch batch has at most this many tasks.</summary>
    public const int StallCheckTaskLimit = 9;

    /// <summary>Seconds without growth that count as one stall check.</summary>
    public const float StallCheckInterval = 1.0f;

    /// <summary>Stall checks in a row after which the request is started again.</summary>
    public const int StallChecksToRetry = 3;

    private readonly FetchPolicy _policy;
    private readonly Func<string> _address;
    private readonly string _label;
    private readonly RequestWindow? _window;
    private FetchOutcome _outcome;
    private ulong _requestReceived;
    private bool _cancelled;
    private bool _arrived;

    /// <param name="row">The manifest row the file must match.</param>
    /// <param name="policy">What this user's fetch does differently.</param>
    /// <param name="address">Forms the file's address (once or at every start, as the policy says).</param>
    /// <param name="label">Names the user in error lines.</param>
    /// <param name="window">The window the transfers wait for a slot in (a batch's); none by default.</param>
    public ContentFetch(VersionFileInfo row, FetchPolicy policy, Func<string> address, string label, RequestWindow? window = null)
    {
        ArgumentNullException.ThrowIfNull(row);
        ArgumentNullException.ThrowIfNull(policy);
        ArgumentNullException.ThrowIfNull(address);
        Row = row;
        _policy = policy;
        _address = address;
        _label = label;
        _window = window;
    }

    /// <summary>The row being fetched.</summary>
    public VersionFileInfo Row { get; }

    /// <summary>The GET in flight; null while a retry waits and once the fetch has ended.</summary>
    public WebRequest? Request { get; private set; }

    /// <summary>The address of the current (or last) attempt; "" before the first.</summary>
    public string Address { get; private set; } = "";

    /// <summary>Bytes counted for progress: the row's size × the request's fraction, as the policy keeps it.</summary>
    public ulong Received { get; private set; }

    /// <summary>Real time of the last stall check or growth of the byte count.</summary>
    public float LastCheckSizeTime { get; private set; }

    /// <summary>Stall checks in a row without growth; 0 whenever a request starts.</summary>
    public int SameSizeCount { get; private set; }

    /// <summary>Where the file is stored.</summary>
    public string StoredPath { get; private set; } = "";

    /// <summary>Once stored under a policy that writes at once: whether versions.csv could be written.</summary>
    public bool ManifestWritten { get; private set; }

    /// <summary>(Re)starts the transfer; a row whose path would leave the save folder fails at once.</summary>
    public void Start()
    {
        Request?.Dispose();
        Request = null;
        if (_outcome != FetchOutcome.Running || _cancelled)
        {
            return;
        }

        if (!SafePath.TryCombine(Application.persistentDataPath, Row.path, out var target, out var reason))
        {
            Debug.LogError($"{_label}: refused \"{Row.path}\": {reason}");
            _outcome = FetchOutcome.Failed;
            return;
        }

        if (!_policy.AddressFormedOnce || Address.Length == 0)
        {
            Address = _address();
        }

        StoredPath = target;
        SameSizeCount = 0;
        LastCheckSizeTime = Time.realtimeSinceStartup;
        _requestReceived = 0;
        _arrived = false;
        var row = Row;
        Request = WebRequest.Get(Address);
        Request.window = _window;
        Request.downloadHandler = new DownloadHandlerFile(target)
        {
            maxBytes = (long)row.size,
            flushToDisk = _policy.WritesManifestAtOnce,
            verify = (length, md5) => ContentCheck.Mismatch(length, md5, row),
        };
        Request.SendWebRequest();
    }

    /// <summary>One poll by the owner, on the main thread.</summary>
    public FetchOutcome Poll()
    {
        if (_outcome != FetchOutcome.Running || Request is not { } request)
        {
            return _outcome;
        }

        if (!request.isDone)
        {
            Progress(request);
            return _outcome;
        }

        if (request.result == WebRequestResult.Success)
        {
            // The poll that sees the whole file shows it in the progress; the next one takes it as stored.
            if (!_arrived)
            {
                _arrived = true;
                Count(Row.size);
                return _outcome;
            }

            Stored();
            return _outcome;
        }

        var handler = (DownloadHandlerFile)request.downloadHandler;
        if (handler.storeFailed)
        {
            Debug.LogError($"{_label} {Row.path}: cannot store the file: {request.error}");
            GiveUpOrRetry(retry: _policy.RetriesStoreFailure);
        }
        else if (handler.rejection is { } rejection)
        {
            var line = ContentCheck.Describe(Row, rejection);
            if (_policy.MismatchIsError)
            {
                Debug.LogError(line);
            }
            else
            {
                Debug.LogWarning(line);
            }

            GiveUpOrRetry(retry: _policy.RetryWait is not null);
        }
        else
        {
            Debug.LogWarning($"{_label} {Address} : {request.error}");
            GiveUpOrRetry(retry: _policy.RetryWait is not null);
        }

        return _outcome;
    }

    /// <summary>Ends the fetch for good: the transfer is dropped and no retry starts.</summary>
    public void Cancel()
    {
        _cancelled = true;
        Request?.Dispose();
        Request = null;
    }

    private void Stored()
    {
        Request!.Dispose();
        Request = null;
        if (_policy.ProgressFullWhenStored)
        {
            Received = Row.size;
        }

        if (_policy.WritesManifestAtOnce)
        {
            ManifestWritten = LocalManifest.RecordAndWrite(Row, StoredPath, _label);
        }
        else
        {
            LocalManifest.Record(Row, StoredPath);
        }

        _outcome = FetchOutcome.Stored;
    }

    private void Progress(WebRequest request)
    {
        var received = (ulong)(request.downloadProgress * (float)Row.size);
        if (_policy.StallCheck && Stalled(received))
        {
            if (UpdateManager.Instance.openLog)
            {
                Debug.Log("same check " + Row.path + "重试下载");
            }

            Retry();
            return;
        }

        Count(received);
    }

    private void Count(ulong received) => Received = _policy.ProgressKeepsLargest ? Math.Max(Received, received) : received;

    /// <summary>
    /// Counts a check each time more than <see cref="StallCheckInterval"/> passes without the byte count of this
    /// request growing, while few launch tasks remain; true at <see cref="StallChecksToRetry"/> in a row. A
    /// request that has received nothing yet is left to the network stack's own limit.
    /// </summary>
    private bool Stalled(ulong received)
    {
        var now = Time.realtimeSinceStartup;
        if (received != _requestReceived)
        {
            _requestReceived = received;
            LastCheckSizeTime = now;
            SameSizeCount = 0;
            return false;
        }

        if (received == 0 || UpdateManager.Instance.GetInitDownloadTaskCount() > StallCheckTaskLimit || now - LastCheckSizeTime <= StallCheckInterval)
        {
            return false;
        }

        LastCheckSizeTime = now;
        SameSizeCount += 1;
        return SameSizeCount >= StallChecksToRetry;
    }

    private void GiveUpOrRetry(bool retry)
    {
        if (!retry)
        {
            Request!.Dispose();
            Request = null;
            _outcome = FetchOutcome.Failed;
            return;
        }

        if (UpdateManager.Instance.openLog)
        {
            Debug.Log(Row.path + "重试下载");
        }

        Retry();
    }

    private void Retry()
    {
        Request?.Dispose();
        Request = null;
        UpdateManager.Instance.StartCoroutine(RetryAfterWait());
    }

    /// <summary>The retry routine: waits the policy's random time, then starts the transfer again (unless cancelled meanwhile).</summary>
    public IEnumerator RetryAfterWait()
    {
        var (min, max) = _policy.RetryWait ?? (0f, 0f);
        yield return new WaitForSeconds(Engine.Random.Range(min, max));
        Start();
    }
}
