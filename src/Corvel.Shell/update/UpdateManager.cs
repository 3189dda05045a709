using System.Collections;
using Corvel.Engine;
using Corvel.Engine.Networking;

namespace Corvel;

/// <summary>
/// Decides whether the device's content is current: finds a content-server address that answers, reads
/// the version list for the channel, fetches that version's manifest and compares it with what the save
/// folder holds, then hands the download queue to the launch batch. While the scripts run it is their
/// entry point for lobby re-checks, on-demand files and a restart of the boot tail. It lives on a child
/// of the launcher's object.
/// </summary>
public partial class UpdateManager : MonoSingleton<UpdateManager>
{
    /// <summary>The update mode that fetches from the content server.</summary>
    public const string UpdateFromServer = "all";

    /// <summary>Channel reported to the scripts when the configuration leaves it at 0.</summary>
    public const int DefaultChannel = 2019999;

    public int channel = DefaultChannel;
    public string resVersion = "";
    public string? GameParam = UpdateFromServer;
    public string? connectServer;
    public bool openLog = true;
    public string appVersionUrl = "";

    /// <summary>The content-server address in use.</summary>
    public string remoteUrl = "";

    /// <summary>Candidate addresses.</summary>
    public string[]? remoteUrls;

    /// <summary>The operator's presentation data, set by the launcher.</summary>
    public GameLaunch.InitConfig? initInfo;

    /// <summary>The local manifest: a view of <see cref="LocalManifest"/>.</summary>
    public VersionInfo? localVersionInfo
    {
        get => LocalManifest.Held;
        set => LocalManifest.Held = value;
    }

    public VersionInfo? remoteVersionInfo;
    public Queue<VersionFileInfo>? needDownLoadQueue;
    public ulong needDownLoadSize;
    public Action<bool, string?, ulong, EUpdateError>? OnIsNeedUpdate;
    public Action? OnInLobbyUpdate;
    public string latestVersion = "";
    public int checkValidRmoveUrlIndex;
    public int curHttpRetryCount;
    public int HttpRetryCount = 20;
    public float retryHttpCD = 0.02f;
    public int CheckUpdateCD = 60;

    /// <summary>How many more transfers a download batch's window lets run each frame, up to the client's connections per server (config.bytes "fileTasksPerFrame"; at least 1).</summary>
    public int fileTasksPerFrame = 1;
    public bool inLobby;

    /// <summary>The launcher (<see cref="GameLaunch"/> or the package launcher), taken from the parent object when the scene does not set it.</summary>
    public BootLauncher? gameLaunch;

    /// <summary>The launch download batch; created under this object when the scene has none.</summary>
    public InitDownLoadGame? initDownLoadGame;

    public Action? updateCallBack;
    public Action? fixedUpdateCallBack;
    public Action? initCallBack;

    private Action<ulong, ulong>? downloadProgress;
    private Action? onUpdateSuccess;
    private Action<EUpdateError>? onUpdateError;

    /// <summary>How old a temporary file must be before a boot takes it for the leftover of a killed write.</summary>
    private static readonly TimeSpan StaleWriteAge = TimeSpan.FromMinutes(10);

    /// <summary>A process killed mid-write leaves its temporary file beside the real one; each boot clears those.</summary>
    private void SweepInterruptedWrites()
    {
        var removed = AtomicFile.SweepStale(PathUtil.SavePath, StaleWriteAge);
        if (removed > 0 && openLog)
        {
            Debug.Log("removed " + removed + " unfinished temporary files from the save folder");
        }
    }

    /// <summary>Whether informational lines are logged (read by the scripts).</summary>
    public bool LogIsOpen() => openLog;

    /// <summary>The configured channel, or <see cref="DefaultChannel"/> when it is 0.</summary>
    public int GetChannel() => channel == 0 ? DefaultChannel : channel;

    public string? GetGameParam() => GameParam;

    public string? GerConnectServer() => connectServer;

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC.</summary>
    public long GetTimeRandom() => GloablVersionTool.GetTimeRandom();

    /// <summary><paramref name="url"/> (or <see cref="remoteUrl"/> when empty) + "/version/" + the platform name.</summary>
    public string GetRemotePlatformPath(string? url)
    {
        var address = string.IsNullOrEmpty(url) ? remoteUrl : url;
        return address + "/version/" + PathUtil.GetPlatformName();
    }

    /// <summary>Replaces the scripts' per-frame hook.</summary>
    public void AddUpdateCallBack(Action? callBack) => updateCallBack = callBack;

    /// <summary>Replaces the scripts' physics-step hook.</summary>
    public void AddFixedUpdateCallBack(Action? callBack) => fixedUpdateCallBack = callBack;

    // ---- configuration -------------------------------------------------------------------------

    /// <summary>
    /// Reads config.bytes (the save-folder copy wins over the packaged one) into the update fields,
    /// launches the attribution services and switches the log viewer; <paramref name="initCallBack"/>
    /// is called once at the end, whatever happened.
    /// </summary>
    public IEnumerator LoadConfig(Action? initCallBack)
    {
        inLobby = false;
        LocalManifest.Forget();
        remoteVersionInfo = null;
        GloablVersionTool.remoteVersionInfo = null;
        this.initCallBack = initCallBack;
        SweepInterruptedWrites();
        LoadPublisherKey();
        var attributionToken = AppConfigDefaults.defaultAdJustToken;
        var sandbox = true;
        var attributionKey = "";

        if (!AssetBundleMgr.SimulateAssetBundleInEditor)
        {
            remoteUrl = "";
            var text = "";
            yield return LaunchConfigFile.Read((read, source, fromSaveFolder) =>
            {
                text = read;
                if (openLog)
                {
                    Debug.Log(fromSaveFolder ? "LoadConfig 读取存档目录配置 url = " + source : "LoadConfig 读取包内配置");
                }
            });
            if (openLog)
            {
                Debug.Log("LoadConfig 读取配置内容 config = " + AppConfigSecrets.Redact(text));
            }

            try
            {
                var config = AppConfig.Parse(text);
                channel = config.channel;
                resVersion = config.version ?? "";
                GameParam = config.gameParam;
                connectServer = config.connectServer;
                openLog = config.openLog;
                attributionToken = config.adJustToken ?? "";
                sandbox = config.isAdJustSandBox;
                attributionKey = config.appsFlyerKey ?? "";
                remoteUrl = config.updateUrl ?? "";
                remoteUrls = config.updateUrls ?? [];
                if (remoteUrls.Length > 0)
                {
                    remoteUrl = "";
                }

                if (openLog)
                {
                    Debug.Log("remoteUrl = " + remoteUrl);
                }

                appVersionUrl = config.appVersionUrl ?? "";
                fileTasksPerFrame = Math.Max(1, config.fileTasksPerFrame);
            }
            catch (FormatException exception)
            {
                // Parsing comes before any copy, so every field keeps its previous value.
                Debug.LogError(exception.Message);
            }
        }
        else if (File.Exists(LaunchConfigFile.PackagedPath))
        {
            var text = "";
            yield return LaunchConfigFile.ReadPackaged(read => text = read);
            var config = AppConfig.Parse(text);
            channel = config.channel;
            Debug.Log("channel = " + channel);
            resVersion = config.version ?? "";
            openLog = config.openLog;
            attributionToken = config.adJustToken ?? "";
            sandbox = config.isAdJustSandBox;
            attributionKey = config.appsFlyerKey ?? "";
            appVersionUrl = config.appVersionUrl ?? "";
            connectServer = config.connectServer;
            if (!string.IsNullOrEmpty(config.updateUrl))
            {
                remoteUrl = config.updateUrl;
            }
        }

        if (attributionToken.Length > 0)
        {
            ADJustMgr.Instance.Launch(attributionToken, sandbox);
        }

        if (attributionKey.Length > 0)
        {
            AppsFlyerMgr.Instance.Launch(attributionKey);
        }

        SwitchLogViewer(openLog);
        ScriptCallback.Prune(ref this.initCallBack)?.Invoke();
    }

    // ---- update check --------------------------------------------------------------------------

    /// <summary>
    /// Runs the check; <paramref name="onIsNeedUpdate"/> receives (true, remote version, bytes, None) when
    /// files are to be fetched, (false, local version, 0, None) when not, (false, null, 0, error) on failure.
    /// </summary>
    public void StartCheckUpdate(Action<bool, string?, ulong, EUpdateError>? onIsNeedUpdate)
    {
        OnIsNeedUpdate = onIsNeedUpdate;
        if (GameParam != UpdateFromServer)
        {
            CheckPackagedManifest();
            return;
        }

        RequestRemoteVersion(CurrentAddress());
    }

    /// <summary>Version-list request on the address in use.</summary>
    public void GetValidDomain() => RequestRemoteVersion(CurrentAddress());

    /// <summary>Requests the version list of <paramref name="_url"/>.</summary>
    public void RequestRemoteVersion(string? _url)
    {
        if (AssetBundleMgr.SimulateAssetBundleInEditor)
        {
            return;
        }

        var file = GetRemotePlatformPath(_url) + "/version.txt";
        var query = "?time=" + GetTimeRandom();
        if (openLog)
        {
            Debug.Log("RemoteVersion URL:" + file + query);
        }

        GetTrusted(file, query, (id, content, _) => OnRequestVersionSuccess(id, content), OnRequestVersionFail);
    }

    /// <summary>Requests the manifest of <see cref="latestVersion"/>.</summary>
    public void RequestRemoteVersionInfo()
    {
        if (GameParam != UpdateFromServer)
        {
            CheckPackagedManifest();
            return;
        }

        // The blanks in "?time = " stay: clients in the field send this form, and content servers and
        // their caches must see this shell's manifest requests as they see theirs.
        var file = UrlPath.JoinEscaped(GetRemotePlatformPath(remoteUrl), latestVersion) + "/" + VersionInfo.FileName;
        var query = "?time = " + GetTimeRandom();
        if (openLog)
        {
            Debug.Log("RemoteVersionURL = " + file + query);
        }

        GetTrusted(file, query, AcceptRemoteManifest, OnRequestVersionInfoFail);
    }

    /// <summary>The version list arrived: picks the channel's latest version and requests its manifest.</summary>
    public void OnRequestVersionSuccess(int id, string content)
    {
        try
        {
            var versions = JsonFields.ListFromJson<ChannelVersion>(content);
            if (remoteUrls is { Length: > 0 } && checkValidRmoveUrlIndex >= 0)
            {
                remoteUrl = remoteUrls[checkValidRmoveUrlIndex];
            }

            var changed = false;
            foreach (var entry in versions)
            {
                if (entry.channel == channel && entry.version != latestVersion)
                {
                    latestVersion = entry.version ?? "";
                    changed = true;
                    break;
                }
            }

            if (!changed && string.IsNullOrEmpty(latestVersion))
            {
                latestVersion = versions[^1].version ?? "";
            }

            if (openLog)
            {
                Debug.Log("channel = " + channel + "   latestVersion = " + latestVersion);
            }

            _ = LocalManifest.Current;
            RequestRemoteVersionInfo();
        }
        catch (Exception exception) when (exception is FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException or IOException)
        {
            Debug.LogError("OnRequestVersionSuccess " + exception.Message);
            OnRequestVersionFail(id, exception.Message);
        }
    }

    /// <summary>The version list failed: the next candidate, the same address again, or an error report.</summary>
    public void OnRequestVersionFail(int id, string content)
    {
        try
        {
            if (openLog)
            {
                Debug.Log("OnRequestVersionFail " + content);
            }

            if (remoteUrls is { Length: > 0 } candidates)
            {
                if (checkValidRmoveUrlIndex >= candidates.Length - 1)
                {
                    Report(false, null, 0, EUpdateError.HttpUrlError);
                }
                else if (string.IsNullOrEmpty(remoteUrl))
                {
                    checkValidRmoveUrlIndex += 1;
                    var next = candidates[checkValidRmoveUrlIndex];
                    StartCoroutine(AfterPause(retryHttpCD, () => RequestRemoteVersion(next)));
                }
                else
                {
                    // The address answered before; its failures count like a single address's, so a dead
                    // server ends in the error prompt instead of being asked 50 times a second for ever.
                    RetryVersionList();
                }
            }
            else
            {
                RetryVersionList();
            }
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            Debug.LogError("OnRequestVersionFail json error");
            Report(false, null, 0, EUpdateError.JosonError);
        }
    }

    /// <summary>
    /// The manifest arrived: in the lobby the scripts are told; at boot the queue is built and reported.
    /// Text handed in here carries no signature, so it is refused when the package requires signatures.
    /// </summary>
    public void OnRequestVersionInfoSuccess(int id, string content)
    {
        if (RequiresSignatures)
        {
            OnRequestVersionInfoFail(id, "unsigned manifest");
            return;
        }

        AcceptRemoteManifest(id, content, false);
    }

    private void AcceptRemoteManifest(int id, string content, bool signed)
    {
        VersionInfo? remote;
        try
        {
            remote = GloablVersionTool.ToRemoteVersionInfo(content, signed);
        }
        catch (FormatException exception)
        {
            Debug.LogError("OnRequestVersionInfoSuccess " + exception.Message);
            remote = null;
        }

        if (remote is null)
        {
            OnRequestVersionInfoFail(id, "the manifest could not be read");
            return;
        }

        // Only a manifest that arrived restores the retries: a manifest that keeps failing ends in the error report.
        curHttpRetryCount = 0;
        remoteVersionInfo = remote;
        if (inLobby)
        {
            ScriptCallback.Prune(ref OnInLobbyUpdate)?.Invoke();
            return;
        }

        ReportQueue(everyRow: false);
    }

    /// <summary>The manifest failed: version list and manifest are requested again, within the retry count.</summary>
    public void OnRequestVersionInfoFail(int id, string content)
    {
        if (openLog)
        {
            Debug.Log("OnRequestVersionInfoFail");
        }

        try
        {
            RetryVersionList();
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            Debug.LogError("OnRequestVersionInfoFail  json error");
            Report(false, null, 0, EUpdateError.JosonError);
        }
    }

    /// <summary>Address probing: moves to the next candidate and tries it.</summary>
    public IEnumerator StartCheckValidDomain()
    {
        var count = remoteUrls?.Length ?? 0;
        if (count == 0 || (checkValidRmoveUrlIndex != -1 && checkValidRmoveUrlIndex >= count - 1))
        {
            Debug.Log("没有可用的域名了");
            yield break;
        }

        checkValidRmoveUrlIndex += 1;
        remoteUrl = "";
        var candidate = remoteUrls![checkValidRmoveUrlIndex];
        Debug.Log("检查域名" + candidate);
        yield return ValidDomain(candidate);
    }

    /// <summary>Probes the bare address; the first that answers becomes the address in use.</summary>
    public IEnumerator ValidDomain(string url)
    {
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (request.isNetworkError || request.isHttpError)
        {
            Debug.Log("isNetworkError  " + url);
            yield return StartCheckValidDomain();
            yield break;
        }

        if (string.IsNullOrEmpty(remoteUrl))
        {
            if (openLog)
            {
                Debug.Log("有效域名 = " + url);
            }

            remoteUrl = url;
            RequestRemoteVersion(url);
        }
    }

    // ---- launch download -------------------------------------------------------------------------

    /// <summary>Hands the queue of the last check to the launch batch.</summary>
    public void StartUpdate(Action<ulong, ulong>? progress, Action? onUpdateSuccess, Action<EUpdateError>? onUpdateError)
    {
        downloadProgress = progress;
        this.onUpdateSuccess = onUpdateSuccess;
        this.onUpdateError = onUpdateError;
        var batch = LaunchBatch();
        batch.SetEvent(onUpdateSuccess, progress, onUpdateError);
        batch.StartDownLoad(needDownLoadQueue, needDownLoadSize);
    }

    /// <summary>Destroys the finished launch batch's object.</summary>
    public void InitGameUpdateSuccess()
    {
        if (initDownLoadGame != null)
        {
            Destroy(initDownLoadGame.gameObject);
        }

        initDownLoadGame = null;
    }

    /// <summary>The scripts take over: the boot's receivers are dropped.</summary>
    public void EnterGame()
    {
        OnIsNeedUpdate = null;
        onUpdateSuccess = null;
    }

    /// <summary>Number of running launch-batch tasks.</summary>
    public int GetInitDownloadTaskCount() => initDownLoadGame != null ? initDownLoadGame.GetTaskCount() : 0;

    // ---- single files on demand ----------------------------------------------------------------

    /// <summary>Download address of a content file of the remote manifest, or null.</summary>
    public string? GetAssetBundleDownloadUrl(string abName)
    {
        var row = GetFileInfo(abName, true);
        return row is null ? null : RowUrl(row);
    }

    /// <summary>The row of that path in the remote or the local manifest (its index as it stands), or null.</summary>
    public VersionFileInfo? GetFileInfo(string abName, bool isremote) =>
        (isremote ? remoteVersionInfo : localVersionInfo)?.infoDict.GetValueOrDefault(abName);

    /// <summary>Whether the local manifest has that path.</summary>
    public bool FileInfoExist(string fileName) => localVersionInfo?.GetVersionFileInfo(fileName) is not null;

    /// <summary>
    /// Stores a file fetched on demand and records it; false (nothing stored) when the remote manifest
    /// has no such row, the bytes are not that row's file, or the path would leave the save folder.
    /// </summary>
    public bool UpdateDownLoadInfo(string abName, byte[] bytes)
    {
        var row = remoteVersionInfo?.GetVersionFileInfo(abName);
        if (row is null)
        {
            return false;
        }

        if (!ContentCheck.Matches(bytes, row, out var reason))
        {
            Debug.LogError(ContentCheck.Describe(row, reason));
            return false;
        }

        try
        {
            FileTool.SaveFile(bytes, PathUtil.SavePath, row.path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError("UpdateDownLoadInfo " + row.path + ": " + exception.Message);
            return false;
        }

        if (openLog)
        {
            Debug.Log("动态下载保存文件成功" + row.path);
        }

        return LocalManifest.RecordAndWrite(row, PathUtil.SavePath + row.path, "UpdateDownLoadInfo");
    }

    // ---- app ------------------------------------------------------------------------------------

    /// <summary>Repeats the boot from the copy check on (the launcher's restart).</summary>
    // Spelled as the scripts call it.
    public void Restar()
    {
        inLobby = false;
        Debug.Log("update manager Restar");
        if (gameLaunch != null)
        {
            gameLaunch.StartCoroutine(gameLaunch.Restar());
        }
        else
        {
            Debug.LogError("update manager Restar: no launcher on the parent object");
        }
    }

    public void QuitApp() => Application.Quit();

    /// <summary>Deletes the save folder with all its content.</summary>
    public void ClearFolder()
    {
        if (Directory.Exists(Application.persistentDataPath))
        {
            Directory.Delete(Application.persistentDataPath, recursive: true);
        }
    }

    public override void Dispose()
    {
        downloadProgress = null;
        LocalManifest.Forget();
        remoteVersionInfo = null;
        needDownLoadQueue?.Clear();
        needDownLoadQueue = null;
        onUpdateError = null;
        OnIsNeedUpdate = null;
        onUpdateSuccess = null;
    }

    /// <summary>Download address of a row: its own version folder, or the latest one when it names none.</summary>
    internal string RowUrl(VersionFileInfo row) =>
        UrlPath.JoinEscaped(UrlPath.JoinEscaped(GetRemotePlatformPath(remoteUrl), string.IsNullOrEmpty(row.version) ? latestVersion : row.version), row.path);

    // Replaces the singleton's creation step: the instance registers on first use of Instance.
    protected override void Awake()
    {
        if (gameLaunch == null && transform.parent != null)
        {
            gameLaunch = transform.parent.gameObject.GetComponent<BootLauncher>();
        }
    }

    // A hook of a script environment closed by a restart is dropped, never called.
    protected override void Update() => ScriptCallback.Prune(ref updateCallBack)?.Invoke();

    protected override void FixedUpdate() => ScriptCallback.Prune(ref fixedUpdateCallBack)?.Invoke();

    private string CurrentAddress() =>
        remoteUrls is { Length: > 0 } candidates && checkValidRmoveUrlIndex >= 0 && checkValidRmoveUrlIndex < candidates.Length
            ? candidates[checkValidRmoveUrlIndex]
            : remoteUrl;

    /// <summary>Asks the address in use for the version list again after <see cref="retryHttpCD"/>, or reports <see cref="EUpdateError.HttpUrlError"/> once the retries are used up.</summary>
    private void RetryVersionList()
    {
        if (curHttpRetryCount >= HttpRetryCount)
        {
            Report(false, null, 0, EUpdateError.HttpUrlError);
            return;
        }

        curHttpRetryCount += 1;
        StartCoroutine(AfterPause(retryHttpCD, () => RequestRemoteVersion(remoteUrl)));
    }

    private void Report(bool needUpdate, string? version, ulong size, EUpdateError error) =>
        ScriptCallback.Prune(ref OnIsNeedUpdate)?.Invoke(needUpdate, version, size, error);

    /// <summary>Browser-build mode: the package folder's manifest stands for the server's.</summary>
    private void CheckPackagedManifest()
    {
        _ = LocalManifest.Current;
        GloablVersionTool.ReadStreamingAssetsVersion(manifest =>
        {
            if (manifest is null)
            {
                return;
            }

            remoteVersionInfo = manifest;
            ReportQueue(everyRow: true);
        });
    }

    /// <summary>
    /// Builds the boot queue against what the save folder really holds and reports it. Rows whose file is
    /// missing or of another size are fetched again; queued files already on disk and verified (a batch
    /// cut short before its manifest write) are recorded instead of fetched.
    /// </summary>
    private void ReportQueue(bool everyRow)
    {
        var local = LocalManifest.Current;
        var remote = remoteVersionInfo!;
        needDownLoadSize = 0;
        var onDisk = LocalContent.AsOnDisk(local, Application.persistentDataPath);
        var queue = everyRow ? onDisk.DiffAll(remote, ref needDownLoadSize) : onDisk.Diff(remote, false, ref needDownLoadSize);
        needDownLoadQueue = LocalContent.TakeVerified(queue, local, Application.persistentDataPath, ref needDownLoadSize, out var recorded);
        if (recorded)
        {
            if (needDownLoadQueue is null)
            {
                local.version = remote.version;
            }

            // A failed write leaves the rows recorded in memory; the batch's own write (or the next check) saves them.
            LocalManifest.TryWrite("update check");
        }

        if (needDownLoadQueue is not null)
        {
            Report(true, remote.version, needDownLoadSize, EUpdateError.None);
            return;
        }

        if (openLog)
        {
            Debug.Log("needDownLoadQueue == null  不需要下载");
        }

        Report(false, local.version, 0, EUpdateError.None);
    }

    private InitDownLoadGame LaunchBatch()
    {
        if (initDownLoadGame == null)
        {
            var batch = new GameObject(nameof(InitDownLoadGame));
            batch.transform.SetParent(transform, false);
            initDownLoadGame = batch.AddComponent<InitDownLoadGame>();
        }

        return initDownLoadGame;
    }

    private static IEnumerator AfterPause(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    /// <summary>Switches the in-game log viewer ("Reporter"), found also when inactive; a scene without one has nothing to switch.</summary>
    private static void SwitchLogViewer(bool active)
    {
        foreach (var transform in FindObjectsOfType<Transform>(includeInactive: true))
        {
            if (transform.gameObject.name == "Reporter")
            {
                transform.gameObject.SetActive(active);
                return;
            }
        }
    }
}
