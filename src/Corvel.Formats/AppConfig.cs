namespace Corvel;

/// <summary>
/// The launch configuration of one build, read from config.bytes: channel, packaged content version,
/// update mode, servers, logging switch and the attribution credentials.
/// </summary>
[Serializable]
public sealed class AppConfig
{
    /// <summary>The file in the package folder (and, after the first start, in the save folder).</summary>
    public const string FileName = "config.bytes";

    // The field names are config.bytes's keys, spelled as the packages in the field carry them.

    /// <summary>Distribution channel; selects the entry of the server's version list.</summary>
    public int channel;

    /// <summary>Content version shipped in the package.</summary>
    public string? version;

    /// <summary>"all" updates from the content server; anything else reads the package folder's manifest.</summary>
    public string? gameParam;

    /// <summary>Game-server address handed to the scripts.</summary>
    public string? connectServer;

    /// <summary>Single content-server base address, used when <see cref="updateUrls"/> is empty.</summary>
    public string updateUrl = "";

    /// <summary>Verbose logging and the in-game log viewer.</summary>
    public bool openLog;

    /// <summary>App token of the first attribution service (a secret: never logged).</summary>
    public string adJustToken = "";

    /// <summary>Starts the first attribution service in its sandbox environment.</summary>
    public bool isAdJustSandBox;

    /// <summary>Developer key of the second attribution service (a secret: never logged).</summary>
    public string appsFlyerKey = "";

    /// <summary>Address of the app-version information, kept for the scripts.</summary>
    public string appVersionUrl = "";

    /// <summary>
    /// How many more slots a download batch's window of transfers opens each frame, up to the HTTP client's
    /// connections to one host (16); a transfer that ends hands its slot to the next file at once. One, the
    /// default, opens a slot a frame; 16 fills the window from the first frame.
    /// </summary>
    public int fileTasksPerFrame = 1;

    /// <summary>Content-server base addresses, tried in order.</summary>
    public string[] updateUrls = [AppConfigDefaults.developmentUpdateUrl];

    /// <summary>Reads config.bytes text; see <see cref="JsonFields.FromJson{T}"/> for the errors.</summary>
    public static AppConfig Parse(string? text) => JsonFields.FromJson<AppConfig>(text);

    /// <summary>The file's bytes: every field under its own name, indented.</summary>
    public byte[] ToBytes() => JsonFields.ToJsonBytes(this);
}
