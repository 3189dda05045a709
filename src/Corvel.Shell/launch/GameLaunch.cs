using System.Collections;
using Corvel.Engine;
using Corvel.Engine.Networking;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>
/// The launcher on the root object of the first scene. It walks the app from process start to the start
/// of the scripts: screen settings, the packaged splash and config.bytes side by side, the operator's
/// presentation data and images, the loading screen, the update manager's configuration, the first-start
/// copy, the update check and downloads, then the bundle manager and the script host. Every wait is a
/// routine step, so no frame is ever held up. A restart repeats the tail from the copy check on.
/// </summary>
public partial class GameLaunch : BootLauncher
{
    /// <summary>Name of the splash bundle in the package folder and of its template.</summary>
    public const string SplashBundle = "uigamestart";

    /// <summary>The pause between the presentation data and the loading screen, in seconds.</summary>
    public const float LogoPause = 2.5f;

    /// <summary>The splash instance; destroyed when the update check starts.</summary>
    public GameObject? uiGameStart;

    /// <summary>The launch configuration as read by the launcher; null until read.</summary>
    [NonSerialized]
    public AppConfig? appConfig;

    /// <summary>The operator's presentation data.</summary>
    [NonSerialized]
    public InitConfig? initInfo;

    [NonSerialized]
    public bool haveLogo;

    [NonSerialized]
    public bool haveBg;

    /// <summary>The content-server base address that answered the presentation request.</summary>
    [NonSerialized]
    public string updateUrl = "";

    /// <summary>Index into the configured addresses of the next one to try; only its wrap resets it.</summary>
    [NonSerialized]
    public int checkIndex;

    /// <summary>
    /// Seconds the boot waits for config.bytes or the presentation data before it shows the network-error
    /// prompt and tries that step again (and again after each further such period).
    /// </summary>
    public float bootWaitTimeOut = 30f;

    /// <summary>The status line while the content server does not answer yet (no presentation data, so no text of its own).</summary>
    public string connectingText = "Connecting…";

    /// <summary>The launcher's own read of config.bytes (the save-folder copy wins over the packaged one).</summary>
    public IEnumerator ReadConfig()
    {
        var text = "";
        yield return LaunchConfigFile.Read((read, _, _) => text = read);
        Debug.Log("ReadConfig config = " + AppConfigSecrets.Redact(text));
        try
        {
            appConfig = AppConfig.Parse(text);
        }
        catch (FormatException exception)
        {
            Debug.LogError("error json");
            Debug.Log(BuildConfig.configFileName + ": " + exception.Message);
            appConfig = null;
        }
    }

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC.</summary>
    public long GetTimeRandom() => GloablVersionTool.GetTimeRandom();

    /// <summary>Copies the packaged content into the save folder (first start), one file after another, the bar counting the files.</summary>
    public IEnumerator InitFirstStartGameData() =>
        FirstStartCopy.InitFirstStartGameData(tips => uiLoading?.SetTips(tips), (index, count) =>
        {
            if (uiLoading != null)
            {
                uiLoading!.UpdateProgress((float)index, count);
            }
        });

    protected override void Start() => StartCoroutine(LaunchStart());

    protected override bool DestroyBatchWhenDone => true;

    protected override void BeginTail()
    {
        if (uiGameStart != null)
        {
            Destroy(uiGameStart);
        }

        uiGameStart = null;
    }

    protected override IEnumerator CopyPackagedContent() => InitFirstStartGameData();

    private IEnumerator LaunchStart()
    {
        if (string.IsNullOrEmpty(uiloadingPath))
        {
            uiloadingPath = DefaultLoadingPath;
        }

        Screen.orientation = ScreenOrientation.Portrait;
        Screen.autorotateToPortrait = false;
        Screen.autorotateToPortraitUpsideDown = false;
        Screen.autorotateToLandscapeRight = true;
        Screen.autorotateToLandscapeLeft = true;
        if (scaler != null)
        {
            scaler!.screenMatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
            scaler.matchWidthOrHeight = 0f;
        }

        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Application.targetFrameRate = 60;
        DontDestroyOnLoad(gameObject);
        if (AssetBundleMgr.SimulateAssetBundleInEditor)
        {
            yield return StarGame();
            yield break;
        }

        StartCoroutine(ReadConfig());
        StartCoroutine(ShowGameLogo());
        yield return WaitOrPrompt(() => appConfig is not null, "ReadConfig", () => StartCoroutine(ReadConfig()));

        CheckBgAndLogo();
        yield return WaitOrPrompt(() => haveLogo && haveBg, "CheckBgAndLogo", RetryPresentation, connecting: true);

        yield return new WaitForSeconds(LogoPause);
        StartCoroutine(InitLoading());
    }

    /// <summary>The packaged splash, put on the root canvas; without it the boot goes on.</summary>
    private IEnumerator ShowGameLogo()
    {
        AssetBundle? bundle = null;
        yield return BootViews.RequestPackaged(SplashBundle, loaded => bundle = loaded);
        if (bundle == null || RootCanvas() is not { } parent)
        {
            yield break;
        }

        uiGameStart = BootViews.TakeView(bundle!, SplashBundle, parent);
    }

    /// <summary>The loading screen: instantiated (unless a prompt already needed it), shown with the operator's images, then the update manager's configuration.</summary>
    private IEnumerator InitLoading()
    {
        if (uiLoading == null)
        {
            var created = false;
            yield return CreateLoadingView(ok => created = ok);
            if (!created)
            {
                Debug.LogError("InitLoading: no loading screen out of " + uiloadingPath + "; the boot stops here");
                yield break;
            }
        }

        uiLoading!.ShowLogoAndBg(updateUrl, initInfo!);
        var updateManager = UpdateManager.Instance;
        updateManager.StartCoroutine(updateManager.LoadConfig(InitGame));
    }

    /// <summary>Loads the loading-screen bundle and puts its view on the root canvas; false (logged) when it cannot.</summary>
    private IEnumerator CreateLoadingView(Action<bool> done)
    {
        AssetBundle? bundle = null;
        yield return BootViews.LoadSavedOrPackaged(uiloadingPath, loaded => bundle = loaded);
        if (uiLoading != null)
        {
            // A prompt created it while this load ran.
            bundle?.Unload(false);
            done(true);
            yield break;
        }

        if (bundle == null)
        {
            Debug.LogError("the loading screen bundle " + uiloadingPath + " cannot be loaded");
            done(false);
            yield break;
        }

        var view = RootCanvas() is { } parent ? BootViews.TakeView(bundle!, uiloadingPath, parent) : null;
        uiLoading = view != null ? view!.GetComponent<UIInitLoading>() : null;
        if (uiLoading == null)
        {
            Debug.LogError("the template " + uiloadingPath + " has no UIInitLoading");
            if (view != null)
            {
                Destroy(view);
            }

            done(false);
            yield break;
        }

        // Put up before the operator's images are known (a prompt, a retry), it covers the splash: it keeps the splash's logo.
        var splash = uiGameStart != null ? uiGameStart!.GetComponent<UIGameStart>() : null;
        if (splash != null && splash!.logo != null && splash.logo!.sprite != null)
        {
            uiLoading!.ShowStandInLogo(splash.logo.sprite!.texture);
        }

        done(true);
    }

    private Transform? RootCanvas()
    {
        if (scaler == null)
        {
            Debug.LogError("GameLaunch: no root canvas scaler is set in the scene");
            return null;
        }

        return scaler!.transform;
    }

    /// <summary>
    /// Waits until <paramref name="ready"/> holds. After each <see cref="bootWaitTimeOut"/> without it, the
    /// network-error prompt is shown and <paramref name="retry"/> runs (logged); confirming the prompt retries
    /// at once. For a <paramref name="connecting"/> step the loading screen says so while it retries, from the
    /// first failed attempt on (<see cref="ShowConnecting"/>), and stops saying it once the step is done.
    /// </summary>
    private IEnumerator WaitOrPrompt(Func<bool> ready, string step, Action retry, bool connecting = false)
    {
        var waited = 0f;
        var prompted = false;
        var retryNow = false;
        while (!ready())
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
            if (ready())
            {
                break;
            }

            if (waited < bootWaitTimeOut && !retryNow)
            {
                continue;
            }

            if (!retryNow)
            {
                if (uiLoading == null)
                {
                    yield return CreateLoadingView(_ => { });
                }

                if (uiLoading != null)
                {
                    prompted = true;
                    uiLoading!.UpdateError(EUpdateError.NetError, () =>
                    {
                        retryNow = true;
                        if (connecting)
                        {
                            ShowConnecting();
                        }
                    });
                }
            }

            Debug.LogWarning("retry " + step + " (waited " + waited.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s)");
            waited = 0f;
            retryNow = false;
            retry();
        }

        if (prompted && uiLoading != null)
        {
            uiLoading!.ShowLogin();
        }

        if (connecting && _connecting && uiLoading != null)
        {
            uiLoading!.HideWaiting();
            uiLoading.SetStatusText("");
        }

        _connecting = false;
    }
}
