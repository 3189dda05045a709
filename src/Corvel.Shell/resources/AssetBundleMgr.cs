using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Owns every asset bundle the scripts and the resources facade load. Bundles are loaded with all their
/// dependencies, synchronously from their file, asynchronously through a request polled each frame, or
/// fetched from the content server. Each registered bundle records the requester names it is held for;
/// releasing a name unloads, with their objects, the bundles left without a holder — except those that a
/// bundle still registered or still loading depends on, which go with their last dependent.
/// </summary>
public static class AssetBundleMgr
{
    /// <summary>The bundle holding the bundle manifest, below the load root.</summary>
    public const string ManifestBundleName = "manifest";

    /// <summary>The bundle manifest's asset in that bundle.</summary>
    public const string ManifestAssetName = "assetbundlemanifest";

    public const string NotInitializedError = "Please initialize AssetBundleManifest by calling AssetBundleMgr.Initialize()";

    /// <summary>
    /// Development switch; the app's development mode (--dev) sets it. When set, the boot skips update and copy,
    /// <see cref="RegisterModule"/> takes effect and the resource-bound UI components keep their bundles.
    /// Loads still go through bundles: this desktop build has no project folder to read assets from.
    /// </summary>
    public static bool SimulateAssetBundleInEditor;

    /// <summary>The load root; the save folder once the boot has made its first-start copy.</summary>
    public static string LoadABPath = "";

    /// <summary>Set by <see cref="RegisterModule"/> in development mode only.</summary>
    public static string moduleName = "";

    private static readonly Dictionary<string, LoadedAssetBundle> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    private static readonly List<AssetBundleLoadOperation> m_InProgressOperations = [];
    private static readonly List<string> m_DownloadingBundles = [];

    // Names whose load is on the call stack: a cyclic manifest must not recurse without end.
    private static readonly HashSet<string> s_Entered = new(StringComparer.Ordinal);

    private static AssetBundleManifest? m_AssetBundleManifest;
    private static AssetBundle? s_ManifestBundle;

    /// <summary>The registered bundles by name.</summary>
    public static Dictionary<string, LoadedAssetBundle> LoadedAssetBundles => m_LoadedAssetBundles;

    /// <summary>The bundle file of <paramref name="assetBundleName"/>: the load root (the save folder while none is set) joined with the name.</summary>
    public static string BundlePath(string assetBundleName) => Path.Join(LoadRoot, assetBundleName);

    private static string LoadRoot => string.IsNullOrEmpty(LoadABPath) ? Application.persistentDataPath : LoadABPath;

    private static bool OpenLog => UpdateManager.Instance.openLog;

    /// <summary>Loads the bundle manifest from the load root; the manifest's bundle stays loaded unregistered.</summary>
    public static void Initialize()
    {
        // A bundle or script package of the save folder that fails its own checks counts as missing from now on.
        AssetBundle.DamagedFileFound -= LocalContent.ForgetDamaged;
        AssetBundle.DamagedFileFound += LocalContent.ForgetDamaged;
        var file = BundlePath(ManifestBundleName);
        if (OpenLog)
        {
            Debug.Log("指定加载  StreamingAssets 文件:" + file);
        }

        // A second Initialize (after an update rewrote the manifest) replaces the one loaded before.
        if (s_ManifestBundle != null)
        {
            s_ManifestBundle.Unload(true);
        }

        m_AssetBundleManifest = null;
        if (!AssetBundle.TryLoadFromFile(file, out var bundle, out var error))
        {
            s_ManifestBundle = null;
            Debug.LogError("AssetBundleMgr.Initialize: the bundle manifest could not be loaded: " + error);
            return;
        }

        s_ManifestBundle = bundle;
        if (OpenLog)
        {
            Debug.Log("load manifest scuccess");
        }

        m_AssetBundleManifest = bundle.LoadAsset<AssetBundleManifest>(ManifestAssetName);
        if (m_AssetBundleManifest == null)
        {
            Debug.LogError("AssetBundleMgr.Initialize: " + file + " holds no asset \"" + ManifestAssetName + "\"");
            return;
        }

        if (OpenLog)
        {
            Debug.Log("load assetbundlemanifest scuccess");
        }

        foreach (var (name, loaded) in m_LoadedAssetBundles.ToArray())
        {
            CompleteDependencies(name, loaded.requesterNameList.FirstOrDefault() ?? "");
        }
    }

    /// <summary>The scripts' preload: the same as <see cref="LoadAssetBundle"/>.</summary>
    // Spelled as the scripts call it.
    public static AssetBundle? PreLeadAsset(string assetBundleName, string requesterName) =>
        LoadAssetBundle(assetBundleName, requesterName);

    /// <summary>
    /// Loads a bundle listed in the local manifest, its dependencies first, and registers each under
    /// <paramref name="requesterName"/>; null when it is registered already (nothing is recorded then),
    /// unlisted or not loadable.
    /// </summary>
    public static AssetBundle? LoadAssetBundle(string assetBundleName, string requesterName)
    {
        if (m_AssetBundleManifest == null)
        {
            Debug.LogError(NotInitializedError);
            return null;
        }

        if (string.IsNullOrEmpty(assetBundleName) || m_LoadedAssetBundles.ContainsKey(assetBundleName)
            || ManifestRow(UpdateManager.Instance.localVersionInfo, assetBundleName) is null || !s_Entered.Add(assetBundleName))
        {
            return null;
        }

        try
        {
            var dependencies = m_AssetBundleManifest.GetAllDependencies(assetBundleName);
            var file = BundlePath(assetBundleName);
            foreach (var dependency in dependencies)
            {
                LoadAssetBundle(dependency, requesterName);
            }

            if (!TryContained(assetBundleName) || !AssetBundle.TryLoadFromFile(file, out var bundle, out _))
            {
                if (dependencies.Length == 0)
                {
                    Debug.LogError("加载报错 assetBundleName = " + assetBundleName + "   loadPath = " + file);
                }

                return null;
            }

            m_LoadedAssetBundles[assetBundleName] = new LoadedAssetBundle(assetBundleName, bundle, requesterName);
            return bundle;
        }
        finally
        {
            s_Entered.Remove(assetBundleName);
        }
    }

    /// <summary>Starts asynchronous local loads of every dependency of <paramref name="assetBundleName"/>.</summary>
    public static void LoadDependencies(string assetBundleName, string requesterName)
    {
        if (m_AssetBundleManifest == null)
        {
            Debug.LogError(NotInitializedError);
            return;
        }

        foreach (var dependency in m_AssetBundleManifest.GetAllDependencies(assetBundleName))
        {
            LoadAssetBundleSync(dependency, requesterName);
        }
    }

    /// <summary>
    /// Starts an asynchronous load of the bundle's local file (whether or not the local manifest lists
    /// it), after those of its dependencies; null when the bundle is registered or already loading.
    /// </summary>
    public static AssetBundleLoadOperation? LoadAssetBundleSync(string assetBundleName, string requesterName)
    {
        if (string.IsNullOrEmpty(assetBundleName) || !s_Entered.Add(assetBundleName))
        {
            return null;
        }

        try
        {
            LoadDependencies(assetBundleName, requesterName);
            if (IsLoadingOrRegistered(assetBundleName) || !TryContained(assetBundleName))
            {
                return null;
            }

            var request = AssetBundle.LoadFromFileAsync(BundlePath(assetBundleName));
            return Track(new AssetBundleLoadAssetOperation(assetBundleName, request, requesterName, DependenciesOf(assetBundleName)));
        }
        finally
        {
            s_Entered.Remove(assetBundleName);
        }
    }

    /// <summary>
    /// Starts fetching the bundle's bytes from <paramref name="loadPath"/> (its dependencies load locally);
    /// null when the bundle is registered or already loading. The caller stores the bytes and loads the file.
    /// </summary>
    public static AssetBundleLoadOperation? GetRemoteAssetBundle(string loadPath, string assetBundleName, string requesterName)
    {
        if (string.IsNullOrEmpty(assetBundleName))
        {
            return null;
        }

        LoadDependencies(assetBundleName, requesterName);
        if (IsLoadingOrRegistered(assetBundleName))
        {
            return null;
        }

        if (string.IsNullOrEmpty(loadPath))
        {
            Debug.LogError("GetRemoteAssetBundle " + assetBundleName + ": no address to fetch it from");
            return null;
        }

        var expected = ManifestRow(UpdateManager.Instance.remoteVersionInfo, assetBundleName);
        return Track(new RemoteAssetBundleLoadOperation(assetBundleName, requesterName, loadPath, expected, DependenciesOf(assetBundleName)));
    }

    public static LoadedAssetBundle? GetLoadedAssetBundle(string assetBundleName) =>
        assetBundleName is not null && m_LoadedAssetBundles.TryGetValue(assetBundleName, out var loaded) ? loaded : null;

    /// <summary>Every direct and indirect dependency from the bundle manifest.</summary>
    public static string[] GetDependcies(string assetBundleName)
    {
        if (m_AssetBundleManifest == null)
        {
            Debug.LogError(NotInitializedError);
            return [];
        }

        return m_AssetBundleManifest.GetAllDependencies(assetBundleName);
    }

    /// <summary>Reads an asset for <paramref name="holderName"/>, loading its bundle synchronously when it is not registered.</summary>
    public static T? GetAsset<T>(string assetBundleName, string assetName, string holderName)
        where T : Engine.Object
    {
        if (assetBundleName is null || assetName is null)
        {
            Debug.LogError("AssetBundleMgr.GetAsset: a bundle name and an asset name are needed");
            return null;
        }

        return m_LoadedAssetBundles.TryGetValue(assetBundleName, out var loaded)
            ? loaded.GetAsset<T>(assetName, holderName)
            : LoadAsset<T>(assetBundleName, assetName, holderName);
    }

    /// <summary>The same as <see cref="GetAsset{T}"/>.</summary>
    public static T? GetAssetAsync<T>(string assetBundleName, string assetName, string holderName)
        where T : Engine.Object => GetAsset<T>(assetBundleName, assetName, holderName);

    /// <summary>Loads the bundle synchronously for <paramref name="requesterName"/> and reads the asset from it.</summary>
    public static T? LoadAsset<T>(string assetBundleName, string assetName, string requesterName)
        where T : Engine.Object
    {
        var bundle = LoadAssetBundle(assetBundleName, requesterName);
        return bundle == null || assetName is null ? null : bundle.LoadAsset<T>(assetName);
    }

    /// <summary>Polls the in-flight loads once; called every frame by the launcher.</summary>
    public static void Update() => TaskBase.PollAll(m_InProgressOperations, ProcessFinishedOperation);

    /// <summary>A finished load leaves the in-flight list; a local load that brought a bundle registers it.</summary>
    public static void ProcessFinishedOperation(AssetBundleLoadOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        m_DownloadingBundles.Remove(operation.AssetBundleName);
        if (operation is not AssetBundleLoadAssetOperation local)
        {
            return;
        }

        if (local.assetBundle == null)
        {
            // Dependencies kept only for this load have nothing left to serve.
            UnloadUnheld();
        }
        else if (!m_LoadedAssetBundles.TryAdd(local.AssetBundleName, new LoadedAssetBundle(local.AssetBundleName, local.assetBundle, local.RequesterName)))
        {
            local.assetBundle.Unload(true);
        }
        else
        {
            CompleteDependencies(local.AssetBundleName, local.RequesterName);
        }
    }

    /// <summary>
    /// Drops <paramref name="requesterName"/> from every registered bundle; bundles left without a holder
    /// are unloaded with their objects unless a held or loading bundle depends on them.
    /// </summary>
    public static void ReleaseRequester(string requesterName)
    {
        var emptied = false;
        foreach (var loaded in m_LoadedAssetBundles.Values)
        {
            emptied |= loaded.RemoveRequesterName(requesterName);
        }

        if (emptied)
        {
            UnloadUnheld();
        }
    }

    /// <summary>
    /// Restart: releases every holder, then unloads every bundle the engine has loaded (the manifest's
    /// and the script packages' too), so loads fail until <see cref="Initialize"/> runs again. In-flight
    /// loads run on.
    /// </summary>
    public static void Reset()
    {
        var holders = m_LoadedAssetBundles.Values.SelectMany(loaded => loaded.requesterNameList).ToList();
        foreach (var holder in holders)
        {
            ReleaseRequester(holder);
        }

        // Dependencies of loads still in flight survive the releases; a restart drops them too.
        foreach (var loaded in m_LoadedAssetBundles.Values)
        {
            loaded.Unload();
        }

        m_LoadedAssetBundles.Clear();
        AssetBundle.UnloadAllAssetBundles(true);
        m_AssetBundleManifest = null;
        s_ManifestBundle = null;
    }

    /// <summary>Stores the module name in development mode; otherwise does nothing.</summary>
    public static void RegisterModule(string _moduleName)
    {
        if (SimulateAssetBundleInEditor)
        {
            moduleName = _moduleName;
        }
    }

    /// <summary>Kept for the scripts, which call it; modules need no unregistering.</summary>
    public static void UnRisterModule(string moduleName)
    {
    }

    /// <summary>Kept for the scripts, which call it; assets go with their bundle's last holder.</summary>
    public static void ReleaseAsset()
    {
    }

    /// <summary>True while a load of the bundle is in flight.</summary>
    public static bool IsDownloading(string assetBundleName) => m_DownloadingBundles.Contains(assetBundleName);

    /// <summary>True when a load of one of <paramref name="names"/> was started before <paramref name="operation"/> and still runs.</summary>
    internal static bool HasEarlierLoadOfAny(string[] names, AssetBundleLoadOperation operation)
    {
        if (names.Length == 0)
        {
            return false;
        }

        foreach (var earlier in m_InProgressOperations)
        {
            if (ReferenceEquals(earlier, operation))
            {
                return false;
            }

            if (!earlier.IsDone() && Array.IndexOf(names, earlier.AssetBundleName) >= 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The manifest's row of the bundle; the lookup builds the manifest's index when a fresh read left it empty.</summary>
    private static VersionFileInfo? ManifestRow(VersionInfo? manifest, string assetBundleName) =>
        manifest?.GetVersionFileInfo(assetBundleName);

    private static bool IsLoadingOrRegistered(string assetBundleName) =>
        m_DownloadingBundles.Contains(assetBundleName) || m_LoadedAssetBundles.ContainsKey(assetBundleName);

    private static string[] DependenciesOf(string assetBundleName) =>
        m_AssetBundleManifest == null ? [] : m_AssetBundleManifest.GetAllDependencies(assetBundleName);

    private static AssetBundleLoadOperation Track(AssetBundleLoadOperation operation)
    {
        m_InProgressOperations.Add(operation);
        m_DownloadingBundles.Add(operation.AssetBundleName);
        return operation;
    }

    /// <summary>Bundle names are paths below the load root: one that would leave it is refused.</summary>
    private static bool TryContained(string assetBundleName)
    {
        if (SafePath.IsSafeRelative(assetBundleName, out var reason))
        {
            return true;
        }

        Debug.LogError("AssetBundleMgr: bundle name \"" + assetBundleName + "\" refused: " + reason);
        return false;
    }

    /// <summary>
    /// Loads the dependencies a registered bundle lacks, for <paramref name="requesterName"/>. A load that
    /// crossed a restart, or ran while no bundle manifest was held, registers its bundle without them (the
    /// restart unloaded them, or nothing said which they were); once a manifest is held they are loaded, so
    /// the bundle's objects never refer to absent art. Nothing happens while none is held (the restart's
    /// <see cref="Initialize"/> completes them) or for dependencies registered or on their way.
    /// </summary>
    private static void CompleteDependencies(string assetBundleName, string requesterName)
    {
        if (m_AssetBundleManifest == null)
        {
            return;
        }

        foreach (var dependency in m_AssetBundleManifest.GetAllDependencies(assetBundleName))
        {
            if (!IsLoadingOrRegistered(dependency))
            {
                LoadAssetBundle(dependency, requesterName);
            }
        }
    }

    /// <summary>Unloads every registered bundle without a holder that no held or in-flight bundle depends on.</summary>
    private static void UnloadUnheld()
    {
        var needed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, loaded) in m_LoadedAssetBundles)
        {
            if (loaded.requesterNameList.Count > 0)
            {
                needed.Add(name);
                needed.UnionWith(DependenciesOf(name));
            }
        }

        foreach (var name in m_DownloadingBundles)
        {
            needed.UnionWith(DependenciesOf(name));
        }

        foreach (var name in m_LoadedAssetBundles.Keys.Where(name => !needed.Contains(name)).ToList())
        {
            m_LoadedAssetBundles[name].Unload();
            m_LoadedAssetBundles.Remove(name);
        }
    }
}
