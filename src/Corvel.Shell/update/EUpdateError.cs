namespace Corvel;

/// <summary>Result code of every update operation.</summary>
public enum EUpdateError
{
    None = 0,

    /// <summary>Defined for the scripts; not produced by the shell.</summary>
    ReadLocalVersionError = 1,

    /// <summary>The version list or the manifest could not be fetched within the retry rules.</summary>
    HttpUrlError = 2,

    /// <summary>A content-file download failed.</summary>
    NetError = 3,

    /// <summary>Defined for the scripts; not produced by the shell.</summary>
    MD5Error = 4,

    /// <summary>A failure handler itself failed.</summary>
    JosonError = 5,
}
