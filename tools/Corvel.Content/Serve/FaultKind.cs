namespace Corvel.Content.Serve;

/// <summary>How the content server misbehaves for one request.</summary>
public enum FaultKind
{
    /// <summary>Answer normally.</summary>
    None,

    /// <summary>Answer "500 Internal Server Error" instead of the file.</summary>
    Status500,

    /// <summary>Answer "404 Not Found" although the file exists.</summary>
    Status404,

    /// <summary>Send the headers and half the body, then reset the connection.</summary>
    ResetMidBody,

    /// <summary>Send the headers and half the body, then go silent for <see cref="FaultPlan.StallDuration"/> and close.</summary>
    Stall,

    /// <summary>Announce the full length, send half the body, then close the connection cleanly.</summary>
    Truncate,

    /// <summary>Send the full length, with one byte in the middle of the body altered.</summary>
    WrongBytes,

    /// <summary>Send the whole body, slowly: <see cref="FaultPlan.ThrottleBytesPerSecond"/>, a tenth of it every 100 ms (a slow link).</summary>
    Throttle,
}
