using Corvel.Engine;

namespace Corvel;

/// <summary>Holds the local and the remote manifest and the operations the update steps share on them.</summary>
// Spelled as game code written against this shell addresses it.
public static class GloablVersionTool
{
    /// <summary>The manifest of what the device holds (save folder): a view of <see cref="LocalManifest"/>.</summary>
    public static VersionInfo? localVersionInfo
    {
        get => LocalManifest.Held;
        set => LocalManifest.Held = value;
    }

    /// <summary>The manifest of the latest server version, or of the package folder.</summary>
    public static VersionInfo? remoteVersionInfo;

    /// <summary>
    /// The largest manifest read, in bytes (16 MiB is some 200,000 rows); a longer one is refused like a
    /// broken one, so a giant line cannot exhaust memory.
    /// </summary>
    public static long MaxManifestBytes = 16L * 1024 * 1024;

    /// <summary>Waits for the package-folder manifest.</summary>
    public static Action<VersionInfo?>? callBack;

    /// <summary>
    /// True when the save folder lacks "startBg.png", "config.bytes" or "versions.csv" (checked in that
    /// order, the first missing one logged), or when the check itself fails.
    /// </summary>
    public static bool NeedCopy()
    {
        try
        {
            foreach (var marker in FirstStartCopyList.Markers)
            {
                if (!File.Exists(Application.persistentDataPath + "/" + marker))
                {
                    Debug.Log(marker + "不存在，需要拷贝");
                    return true;
                }
            }

            return false;
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
            return true;
        }
    }

    /// <summary>
    /// Reads <paramref name="path"/> + "/versions.csv" as the local manifest, stores and returns it (null
    /// for an empty file). A missing or unreadable file or a broken row throws and leaves the stored
    /// manifest as it was.
    /// </summary>
    public static VersionInfo? ReadLocalVersion(string path)
    {
        var read = LocalManifest.ReadFile(path + "/" + VersionInfo.FileName);
        localVersionInfo = read;
        return read;
    }

    /// <summary>Requests the package folder's manifest; it reaches <paramref name="_callBack"/> when it arrives. Returns the request number.</summary>
    public static int ReadStreamingAssetsVersion(Action<VersionInfo?> _callBack)
    {
        callBack = _callBack;
        Debug.Log("ReadStreamingAssetsVersion url = " + Application.streamingAssetsPath + "/" + VersionInfo.FileName);
        return HttpTool.Instance.HttpGet(Application.streamingAssetsPath + "/" + VersionInfo.FileName, OnReadWebglVersionInfoSuccess, OnReadWebglVersionInfoFail);
    }

    /// <summary>The package-folder manifest arrived: it becomes the remote manifest and goes to the waiting callback.</summary>
    public static void OnReadWebglVersionInfoSuccess(int id, string content)
    {
        var manifest = ToRemoteVersionInfo(content);
        callBack?.Invoke(manifest);
    }

    /// <summary>The package-folder manifest could not be read; the callback keeps waiting.</summary>
    public static void OnReadWebglVersionInfoFail(int id, string content)
    {
        Debug.LogError("OnReadWebglVersionInfoFail");
    }

    /// <summary>Parses manifest text as the remote manifest, stores and returns it (null for empty text).</summary>
    public static VersionInfo? ToRemoteVersionInfo(string content) => ToRemoteVersionInfo(content, signed: false);

    /// <summary>
    /// As <see cref="ToRemoteVersionInfo(string)"/>; rows naming the shell's own state are refused, and
    /// config.bytes too unless the publisher's signature over the manifest was verified (<paramref name="signed"/>).
    /// </summary>
    public static VersionInfo? ToRemoteVersionInfo(string content, bool signed)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.Length > MaxManifestBytes)
        {
            throw new FormatException($"the remote manifest holds {content.Length} characters, more than a manifest may ({MaxManifestBytes})");
        }

        var manifest = VersionInfo.Parse(content, isLocal: false, "remote manifest");
        if (manifest is not null)
        {
            ReservedNames.Refuse(manifest, signed, "remote manifest");
            Debug.Log("remoteVersion = " + manifest.version);
        }

        remoteVersionInfo = manifest;
        return remoteVersionInfo;
    }

    /// <summary>The boot download queue: remote rows that differ locally, without the per-game files.</summary>
    public static Queue<VersionFileInfo>? GetNeedDownLoad(ref ulong needDownLoadSize) =>
        Local.Diff(Remote, false, ref needDownLoadSize);

    /// <summary>The download queue of one game; null when there is no remote manifest.</summary>
    public static Queue<VersionFileInfo>? GetGameNeedDownLoad(string gameName, ref ulong needDownLoadSize) =>
        remoteVersionInfo is null ? null : Local.DiffGame(remoteVersionInfo, gameName, ref needDownLoadSize);

    /// <summary>Every differing row (package-folder mode).</summary>
    public static Queue<VersionFileInfo>? GetNeedDownLoadWebgl(ref ulong needDownLoadSize) =>
        Local.DiffAll(Remote, ref needDownLoadSize);

    /// <summary>Records a fetched file in the local manifest and rewrites the save folder's versions.csv.</summary>
    public static void UpdateLocalVersion(VersionFileInfo curVFInfo)
    {
        LocalManifest.Record(curVFInfo);
        LocalManifest.Write();
    }

    /// <summary>The remote manifest's row of that path, or null.</summary>
    public static VersionFileInfo? GetRemoreVersionFileInfo(string fileName) =>
        remoteVersionInfo?.GetVersionFileInfo(fileName);

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTimeRandom() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    private static VersionInfo Local =>
        localVersionInfo ?? throw new InvalidOperationException("the local manifest has not been read");

    private static VersionInfo Remote =>
        remoteVersionInfo ?? throw new InvalidOperationException("the remote manifest has not been read");
}
