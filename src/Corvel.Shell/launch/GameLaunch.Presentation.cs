using System.Collections;
using Corvel.Engine;

namespace Corvel;

/// <summary>The operator's presentation data: logo, background and loading-screen texts from the content server's init folder.</summary>
public partial class GameLaunch
{
    private bool _presentationInFlight;
    private bool _connecting;
    private RepeatLimitedLog? _retryLog;

    /// <summary>
    /// Offline, the presentation request fails ten times a second per address: its lines pass a few per
    /// ten seconds per address, the rest are counted (on the engine clock, so a headless run counts alike).
    /// </summary>
    private RepeatLimitedLog RetryLog => _retryLog ??= new RepeatLimitedLog(3, TimeSpan.FromSeconds(10), () => TimeSpan.FromSeconds(Time.realtimeSinceStartupAsDouble));

    /// <summary>
    /// Fetches the init folder's config.txt, rotating over the configured addresses without limit (0.1 s
    /// apart), then the logo and the background into the save folder; <see cref="haveLogo"/> and
    /// <see cref="haveBg"/> become true as each is there. With no address configured at all, the
    /// network-error prompt is shown instead.
    /// </summary>
    public void CheckBgAndLogo()
    {
        var addresses = ContentAddresses();
        if (addresses.Length == 0)
        {
            Debug.LogError("CheckBgAndLogo: config.bytes names no content-server address (updateUrls and updateUrl are empty)");
            StartCoroutine(PromptNoAddress());
            return;
        }

        if (checkIndex >= addresses.Length)
        {
            checkIndex = 0;
        }

        updateUrl = addresses[checkIndex];
        var initFolder = InitFolder(updateUrl);
        var address = initFolder + "/config.txt?time=" + GetTimeRandom();
        if (RetryLog.Admit(LogType.Log, "CheckBgAndLogo http:" + initFolder))
        {
            Debug.Log("CheckBgAndLogo http:" + address);
        }

        _presentationInFlight = true;
        HttpTool.Instance.HttpGet(address, (_, content) => OnPresentation(initFolder, content), (_, error) => StartCoroutine(RetryNextAddress(error)));
    }

    /// <summary>The init folder of a content-server base address.</summary>
    public static string InitFolder(string baseAddress) => UpdateManager.Instance.GetRemotePlatformPath(baseAddress) + "/init";

    /// <summary>
    /// The addresses the presentation request rotates over: <c>updateUrls</c>, or the single <c>updateUrl</c>
    /// when the list is empty, or none.
    /// </summary>
    private string[] ContentAddresses()
    {
        var urls = appConfig?.updateUrls?.Where(u => !string.IsNullOrEmpty(u)).ToArray() ?? [];
        if (urls.Length > 0)
        {
            return urls;
        }

        return string.IsNullOrEmpty(appConfig?.updateUrl) ? [] : [appConfig!.updateUrl];
    }

    private void OnPresentation(string initFolder, string content)
    {
        _presentationInFlight = false;
        Debug.Log("CheckBgAndLogo  HttpGet  content= " + content);
        try
        {
            initInfo = JsonFields.FromJson<InitConfig>(content);
        }
        catch (FormatException exception)
        {
            Debug.LogError("CheckBgAndLogo: the presentation data cannot be read: " + exception.Message);
            return;
        }

        UpdateManager.Instance.initInfo = initInfo;
        FetchImages(initFolder);
    }

    /// <summary>Requests whichever of the two images is not yet there.</summary>
    private void FetchImages(string initFolder)
    {
        if (!haveLogo)
        {
            FetchImage(initFolder, initInfo!.logo, () => haveLogo = true);
        }

        if (!haveBg)
        {
            FetchImage(initFolder, initInfo!.bg, () => haveBg = true);
        }
    }

    /// <summary>
    /// Drops the facade's loader of an image that has not arrived, so that asking again starts a fresh
    /// fetch (a loader that gave up, or hangs on a request without time-out, would answer nobody). A loader
    /// whose transfer still makes progress is kept: a large picture on a slow link needs longer than one wait.
    /// </summary>
    private static void ForgetStalledLoader(string? imageName)
    {
        var facade = ResourcesManager.Instance;
        if (imageName is null || !facade.LoadImageDict.TryGetValue(imageName, out var loader))
        {
            return;
        }

        if (loader != null && loader.IsMakingProgress())
        {
            Debug.Log("CheckBgAndLogo: " + imageName + " is still arriving; its transfer is kept");
            return;
        }

        facade.LoadImageDict.Remove(imageName);
        if (loader != null)
        {
            Destroy(loader.gameObject);
        }
    }

    private void FetchImage(string initFolder, string? imageName, Action arrived)
    {
        // The name comes from the server and is a file name in the save folder: it must stay inside it.
        if (!SafePath.TryCombine(Application.persistentDataPath, imageName, out var saved, out var reason))
        {
            Debug.LogError("CheckBgAndLogo: image name '" + imageName + "' refused: " + reason);
            return;
        }

        if (File.Exists(saved))
        {
            arrived();
            return;
        }

        var imageUrl = UrlPath.JoinEscaped(initFolder, imageName);
        Debug.Log("loadImage:" + imageUrl);
        ResourcesManager.Instance.LoadImageFromLocalOrURL(imageName!, imageUrl, _ => arrived());
    }

    private IEnumerator RetryNextAddress(string error)
    {
        checkIndex += 1;
        var line = "retry CheckBgAndLogo error = " + error;
        if (RetryLog.Admit(LogType.Log, line))
        {
            Debug.Log(line);
        }

        ShowConnecting();
        yield return new WaitForSeconds(0.1f);
        CheckBgAndLogo();
    }

    /// <summary>
    /// From the first failed attempt: the loading screen (put up now when it is not there yet) shows the
    /// waiting indicator and <see cref="connectingText"/>, unless a prompt is up.
    /// </summary>
    private void ShowConnecting()
    {
        if (uiLoading == null)
        {
            if (!_connecting)
            {
                _connecting = true;
                StartCoroutine(CreateLoadingView(created =>
                {
                    if (created && !(haveLogo && haveBg))
                    {
                        ShowConnecting();
                    }
                }));
            }

            return;
        }

        _connecting = true;
        if (uiLoading!.tipsPanel != null && uiLoading.tipsPanel!.activeSelf)
        {
            return;
        }

        uiLoading.ShowWaiting();
        uiLoading.SetStatusText(connectingText);
    }

    /// <summary>The retry of a wait that took too long: the request again when no data arrived, else the missing images.</summary>
    private void RetryPresentation()
    {
        if (_presentationInFlight)
        {
            // The address rotation is still running (and retrying by itself).
            return;
        }

        if (initInfo is null)
        {
            CheckBgAndLogo();
        }
        else
        {
            if (!haveLogo)
            {
                ForgetStalledLoader(initInfo.logo);
            }

            if (!haveBg)
            {
                ForgetStalledLoader(initInfo.bg);
            }

            FetchImages(InitFolder(updateUrl));
        }
    }

    private IEnumerator PromptNoAddress()
    {
        if (uiLoading == null)
        {
            yield return CreateLoadingView(_ => { });
        }

        if (uiLoading != null)
        {
            uiLoading!.UpdateError(EUpdateError.HttpUrlError, () => { });
        }
    }

    /// <summary>The operator's presentation data (the init folder's config.txt).</summary>
    [Serializable]
    public sealed class InitConfig
    {
        /// <summary>File name of the logo image, also its name in the save folder.</summary>
        public string logo = "";

        /// <summary>File name of the background image.</summary>
        public string bg = "";

        /// <summary>Carried for the scripts.</summary>
        public string videoUrl = "";

        // "lauange" is how the content's init/config.txt spells these keys.

        /// <summary>Language index of the loading screen's texts.</summary>
        public int lauangeId;

        /// <summary>The loading-screen texts by key.</summary>
        public List<StartLauangeConfig>? lauangeConfig;
    }
}
