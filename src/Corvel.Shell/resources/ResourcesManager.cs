using System.Collections;
using System.Diagnostics;
using Corvel.Engine;
using Corvel.Engine.Networking;
using Corvel.Engine.SceneManagement;
using Debug = Corvel.Engine.Debug;

namespace Corvel;

/// <summary>
/// The one entry point through which the scripts and the shell's components obtain assets from bundles.
/// Each callback getter first reads synchronously, then falls back to an asynchronous local load and then
/// to a fetch from the content server; sprites, textures and clips pass through an asset cache that
/// records which holders use each asset. It also loads scenes out of bundles, releases requester names,
/// reports unreleased holders and hosts the remote images (the other half of this class).
/// </summary>
public sealed partial class ResourcesManager : MonoSingleton<ResourcesManager>
{
    /// <summary>The image-loader template, set in the scene (a plain loader is made when it is not).</summary>
    public ImageLoader? imageLoaderTem;

    /// <summary>Time-out in seconds handed to every image loader; 0 waits without limit.</summary>
    // This facade's member names, misspelled ones included, are the ones the scripts call.
    public int LoadtImageTimeOut;

    /// <summary>The asset cache, walked from the start.</summary>
    public List<ResCatch> list = [];

    /// <summary>A flag for the scripts; the shell does not consult it.</summary>
    public bool canRemoteDownLoad = true;

    /// <summary>Callback of the pending scene load.</summary>
    public Action? loadSceneCallBack;

    /// <summary>Epoch of <see cref="GetMillonTicks"/>: 1970-01-01 00:00 UTC in 100-ns ticks.</summary>
    public long standTicks = DateTime.UnixEpoch.Ticks;

    /// <summary>
    /// The longest <see cref="GetStreamingPathStr"/> blocks the frame, in seconds: a dead address gives
    /// null after it rather than hanging the app.
    /// </summary>
    public int streamingPathTimeOut = 10;

    private bool _sceneLoadSubscribed;

    // ---- callback getters -------------------------------------------------------------------------

    public void GetSpriteSync(string bundleName, string assetName, Action<Sprite?, string>? callBack, string requesterName) =>
        GetCached(bundleName, assetName, callBack, requesterName);

    public void GetSpriteAsync(string bundleName, string assetName, Action<Sprite?, string>? callBack, string requesterName) =>
        GetCached(bundleName, assetName, callBack, requesterName);

    public void GetRawImageSync(string bundleName, string assetName, Action<Texture2D?, string>? callBack, string requesterName) =>
        GetCached(bundleName, assetName, callBack, requesterName);

    public void GetRawImageAsync(string bundleName, string assetName, Action<Texture2D?, string>? callBack, string requesterName) =>
        GetCached(bundleName, assetName, callBack, requesterName);

    public void GetSoundSync(string bundleName, string assetName, Action<AudioClip?, string>? callBack, string requesterName) =>
        GetCached(bundleName, assetName, callBack, requesterName);

    public void GetSoundAsync(string bundleName, string assetName, Action<AudioClip?, string>? callBack, string requesterName) =>
        GetCached(bundleName, assetName, callBack, requesterName);

    public void GetUiObjectSync(string assetBundleName, string assetName, Action<GameObject?, string>? callBack, string requesterName) =>
        GetUncached(assetBundleName, assetName, callBack, requesterName);

    public void GetUiObjectAsync(string assetBundleName, string assetName, Action<GameObject?, string>? callBack, string requesterName) =>
        GetUncached(assetBundleName, assetName, callBack, requesterName);

    public void GetTextSync(string bundleName, string assetName, Action<TextAsset?, string>? callBack, string requesterName) =>
        GetUncached(bundleName, assetName, callBack, requesterName);

    public void GetTextAsync(string bundleName, string assetName, Action<TextAsset?, string>? callBack, string requesterName) =>
        GetUncached(bundleName, assetName, callBack, requesterName);

    // ---- direct getters: a synchronous read, no cache, no fallback ----------------------------------

    public Sprite? GetSprite(string assetBundleName, string assetName, string requesterName) =>
        AssetBundleMgr.GetAsset<Sprite>(assetBundleName, assetName, requesterName);

    public TextAsset? GetText(string assetBundleName, string assetName, string requesterName) =>
        AssetBundleMgr.GetAsset<TextAsset>(assetBundleName, assetName, requesterName);

    public GameObject? GetUiObject(string assetBundleName, string assetName, string requesterName) =>
        AssetBundleMgr.GetAsset<GameObject>(assetBundleName, assetName, requesterName);

    public AudioClip? GetSound(string assetBundleName, string assetName, string requesterName) =>
        AssetBundleMgr.GetAsset<AudioClip>(assetBundleName, assetName, requesterName);

    public Texture2D? GetRawImageSync(string assetBundleName, string assetName, string requesterName) =>
        AssetBundleMgr.GetAsset<Texture2D>(assetBundleName, assetName, requesterName);

    public void PreLeadAsset(string assetBundleName, string requesterName) => AssetBundleMgr.PreLeadAsset(assetBundleName, requesterName);

    // ---- scenes ------------------------------------------------------------------------------------

    /// <summary>Loads the bundle asynchronously, then the scene out of it; <paramref name="callBack"/> follows the engine's notice.</summary>
    public void LoadScene(string bundleName, string sceneName, LoadSceneMode loadSceneMode, Action? callBack, string requesterName)
    {
        loadSceneCallBack = callBack;
        StartCoroutine(LoadSceneRoutine(bundleName, sceneName, loadSceneMode, requesterName));
    }

    public void UnloadScene(string sceneName) => SceneManager.UnloadSceneAsync(sceneName);

    /// <summary>Kept for the scripts, which call it; assets go with their bundle's last holder.</summary>
    public void UnloadAsset(string assetBundleName)
    {
    }

    // ---- ownership -----------------------------------------------------------------------------------

    /// <summary>Drops the name from every cache entry (entries left without a holder go) and from every bundle.</summary>
    public void ReleaseRequester(string requesterName)
    {
        foreach (var entry in list)
        {
            entry.RemoveHolder(requesterName);
        }

        for (var index = list.Count - 1; index >= 0; index--)
        {
            if (list[index].holders.Count == 0)
            {
                list.RemoveAt(index);
            }
        }

        AssetBundleMgr.ReleaseRequester(requesterName);
    }

    /// <summary>Logs every holder still in the asset cache, then drops the remote images; the cache itself stays.</summary>
    public void Rest()
    {
        foreach (var entry in list)
        {
            foreach (var holder in entry.holders)
            {
                Debug.LogError("注意这里" + holder + "没释放");
            }
        }

        ClearLoadImage();
    }

    // ---- utilities -----------------------------------------------------------------------------------

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public long GetMillonTicks() => (DateTime.UtcNow.Ticks - standTicks) / TimeSpan.TicksPerMillisecond;

    /// <summary>
    /// Reads a small file (typically in the package folder) while the frame waits; null when the read
    /// fails or takes longer than <see cref="streamingPathTimeOut"/> seconds.
    /// </summary>
    public string? GetStreamingPathStr(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogError("GetStreamingPathStr: no path");
            return null;
        }

        using var request = WebRequest.Get(path);
        request.timeout = Math.Max(1, streamingPathTimeOut);
        request.SendWebRequest();
        var waited = Stopwatch.StartNew();
        while (!request.isDone)
        {
            // The request's own time-out ends it; this bound only guards against a worker that never reports.
            if (waited.Elapsed.TotalSeconds > request.timeout + 1)
            {
                Debug.LogError("GetStreamingPathStr " + path + ": no answer within " + request.timeout + " s");
                return null;
            }

            Thread.Sleep(1);
        }

        return request.isNetworkError || request.isHttpError ? null : request.downloadHandler.text;
    }

    public void LoadLuaModule(string module) => XLuaManager.Instance.LoadLuaAssetBundle(module);

    public void UnLoadLuaModule(string module) => XLuaManager.Instance.UnLoadLuaAssetBundle(module);

    /// <summary>The live facade, without creating one (components being destroyed at quit must not make a new one).</summary>
    internal static ResourcesManager? Existing => mInstance == null ? null : mInstance;

    // ---- the getters' steps ------------------------------------------------------------------------------

    private void GetCached<T>(string bundleName, string assetName, Action<T?, string>? callBack, string requesterName)
        where T : Engine.Object
    {
        T? candidate = null;
        foreach (var entry in list)
        {
            if (entry.bundleName == bundleName && entry.assetName == assetName)
            {
                entry.AddHolder(requesterName);
                if (entry.res is { } res && res.GetType() == typeof(T) && Engine.Object.IsAlive(res))
                {
                    candidate = (T)res;
                }

                break;
            }
        }

        candidate ??= AssetBundleMgr.GetAsset<T>(bundleName, assetName, requesterName);
        if (candidate == null)
        {
            StartCoroutine(LoadingRoutine(bundleName, assetName, callBack, requesterName, cache: true));
            return;
        }

        callBack?.Invoke(candidate, assetName);
    }

    private void GetUncached<T>(string bundleName, string assetName, Action<T?, string>? callBack, string requesterName)
        where T : Engine.Object
    {
        var asset = AssetBundleMgr.GetAsset<T>(bundleName, assetName, requesterName);
        if (asset == null)
        {
            StartCoroutine(LoadingRoutine(bundleName, assetName, callBack, requesterName, cache: false));
            return;
        }

        callBack?.Invoke(asset, assetName);
    }

    /// <summary>
    /// The fallback: an asynchronous local load; when that brings no bundle, a fetch from the content
    /// server whose verified bytes are stored and recorded; then a synchronous read. A load of the same
    /// bundle already in flight for another requester is waited for instead of being raced.
    /// </summary>
    private IEnumerator LoadingRoutine<T>(string bundleName, string assetName, Action<T?, string>? callBack, string requesterName, bool cache)
        where T : Engine.Object
    {
        if (bundleName is null)
        {
            yield break;
        }

        var local = AssetBundleMgr.LoadAssetBundleSync(bundleName, requesterName);
        if (local is not null)
        {
            yield return local;
        }

        while (AssetBundleMgr.IsDownloading(bundleName))
        {
            yield return null;
        }

        if (AssetBundleMgr.GetLoadedAssetBundle(bundleName) is null)
        {
            var loadPath = UpdateManager.Instance.GetAssetBundleDownloadUrl(bundleName);
            if (loadPath is null)
            {
                Debug.LogError("ResourcesManager: " + bundleName + " is not in the remote manifest, it cannot be fetched");
                yield break;
            }

            // The fetch stores the verified file and records it, so the read below loads it from the save folder.
            if (AssetBundleMgr.GetRemoteAssetBundle(loadPath, bundleName, requesterName) is { } remote)
            {
                yield return remote;
            }
        }

        var asset = AssetBundleMgr.GetAsset<T>(bundleName, assetName, requesterName);
        if (cache)
        {
            list.Add(new ResCatch(bundleName, assetName, asset, requesterName));
        }

        // The load may have crossed a script restart: a callback of the closed scripts is dropped.
        ScriptCallback.Live(callBack)?.Invoke(asset, assetName);
    }

    private IEnumerator LoadSceneRoutine(string bundleName, string sceneName, LoadSceneMode loadSceneMode, string requesterName)
    {
        if (AssetBundleMgr.LoadAssetBundleSync(bundleName, requesterName) is { } operation)
        {
            yield return operation;
        }

        try
        {
            SceneManager.LoadSceneAsync(sceneName, loadSceneMode);
        }
        catch (ArgumentException exception)
        {
            Debug.LogError(exception.Message);
            yield break;
        }

        if (!_sceneLoadSubscribed)
        {
            SceneManager.sceneLoaded += OnSceneLoaded;
            _sceneLoadSubscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (_sceneLoadSubscribed)
        {
            SceneManager.sceneLoaded -= OnSceneLoaded;
            _sceneLoadSubscribed = false;
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        _sceneLoadSubscribed = false;
        var callBack = loadSceneCallBack;
        loadSceneCallBack = null;
        ScriptCallback.Live(callBack)?.Invoke();
    }
}
