namespace Corvel.Engine.Networking;

/// <summary>Outcome of a <see cref="WebRequest"/>.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>The body arrived and the status (if any) is below 400.</summary>
    Success,

    /// <summary>No answer: refused, unreachable, reset, cut short, timed out, aborted, or a local file that cannot be read.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or above; the body is still available.</summary>
    ProtocolError,

    /// <summary>The answer arrived but the download handler could not take it (disk full, body too large for memory).</summary>
    DataProcessingError,
}
