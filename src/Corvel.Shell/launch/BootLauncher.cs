using System.Collections;
using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>
/// What both launchers share: the boot's tail from the copy check on (also run by a restart), the update
/// check with its error prompt, the downloads, the hand-over to the scripts and the app-update prompt.
/// </summary>
public abstract class BootLauncher : MonoBehaviour
{
    /// <summary>Name of the loading-screen bundle (and of its template) when the scene leaves it empty.</summary>
    public const string DefaultLoadingPath = "uiinit";

    /// <summary>Pause before a confirmed retry of the update check, in seconds.</summary>
    public const float RetryPause = 1f;

    /// <summary>The loading-screen view.</summary>
    public UIInitLoading? uiLoading;

    /// <summary>The root canvas's scaler (set in the scene); parent of the boot views.</summary>
    public CanvasScaler? scaler;

    /// <summary>Name of the loading-screen bundle and of the template inside it.</summary>
    public string uiloadingPath = DefaultLoadingPath;

    /// <summary>Completion of the update manager's configuration routine: the tail of the boot starts.</summary>
    public void InitGame() => StartCoroutine(InitGameSycn());

    /// <summary>Hands the scripts' app-update prompt to the loading screen.</summary>
    public void UpdateAppVersion(AppVersionConfig config, Action? confirmCallBack, Action? cancelCallBack)
    {
        if (uiLoading == null)
        {
            Debug.LogError("UpdateAppVersion: there is no loading screen to show the prompt on");
            return;
        }

        uiLoading!.UpdateAppVersion(config, confirmCallBack, cancelCallBack);
    }

    /// <summary>
    /// Restart (called by the scripts or the update manager): the script host and the bundle manager are
    /// reset and the boot runs again from the copy check on, keeping configuration, presentation data and
    /// loading screen.
    /// </summary>
    public IEnumerator Restar()
    {
        if (uiLoading != null)
        {
            uiLoading!.gameObject.SetActive(true);
        }

        XLuaManager.Instance.Reset();
        AssetBundleMgr.Reset();
        StartCoroutine(InitGameSycn());
        yield return null;
    }

    /// <summary>The script timers exist before anything can schedule one.</summary>
    protected override void Awake() => LuaTimer.init();

    protected override void Update() => AssetBundleMgr.Update();

    /// <summary>Runs first in the tail (the splash goes, paths are logged...).</summary>
    protected abstract void BeginTail();

    /// <summary>The first-start copy, run when a marker file is missing from the save folder.</summary>
    protected abstract IEnumerator CopyPackagedContent();

    /// <summary>Whether a finished launch download destroys its batch object.</summary>
    protected abstract bool DestroyBatchWhenDone { get; }

    /// <summary>Every marker file is in the save folder: the first-start copy is skipped.</summary>
    protected virtual void OnNoCopyNeeded()
    {
    }

    /// <summary>An update error is about to be prompted.</summary>
    protected virtual void OnUpdateFailed()
    {
    }

    /// <summary>The tail: copy check, load root, update check.</summary>
    protected IEnumerator InitGameSycn()
    {
        BeginTail();
        if (AssetBundleMgr.SimulateAssetBundleInEditor)
        {
            Debug.Log("SimulateAssetBundleInEditor not use update");
            yield return StarGame();
            yield break;
        }

        if (GloablVersionTool.NeedCopy())
        {
            yield return CopyPackagedContent();
        }
        else
        {
            OnNoCopyNeeded();
        }

        AssetBundleMgr.LoadABPath = Application.persistentDataPath;
        if (uiLoading != null)
        {
            uiLoading!.HideProgress();
        }

        StartUpdate();
    }

    /// <summary>Hands over to the scripts; the loading screen stays up until they hide it.</summary>
    protected IEnumerator StarGame()
    {
        Debug.Log("StarGame");
        if (uiLoading != null)
        {
            uiLoading!.HideWaiting();
        }

        UpdateManager.Instance.EnterGame();
        AssetBundleMgr.Initialize();
        yield return null;
        XLuaManager.Instance.StartGame();
        yield return null;
    }

    private void StartUpdate()
    {
        if (uiLoading != null)
        {
            uiLoading!.ShowWaiting();
            uiLoading.CheckUpdate("");
        }

        UpdateManager.Instance.StartCheckUpdate(StartCheckUpdateCallBack);
    }

    private void StartCheckUpdateCallBack(bool needUpdate, string? version, ulong size, EUpdateError eError)
    {
        if (eError != EUpdateError.None)
        {
            ShowUpdateError(eError);
            return;
        }

        if (!needUpdate)
        {
            Debug.Log("no need update");
            StartCoroutine(StarGame());
            return;
        }

        if (uiLoading != null)
        {
            uiLoading!.gameObject.SetActive(true);
        }

        var updateManager = UpdateManager.Instance;
        if (updateManager.openLog)
        {
            Debug.Log("need update size =" + (size / 1024f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "K");
        }

        updateManager.StartUpdate(UpdateProgress, OnUpdateEnd, OnUpdateError);
    }

    private void UpdateProgress(ulong curValue, ulong maxValue)
    {
        if (uiLoading != null)
        {
            uiLoading!.UpdateProgress(curValue, maxValue);
        }
    }

    private void OnUpdateError(EUpdateError updateError)
    {
        OnUpdateFailed();
        ShowUpdateError(updateError);
    }

    private void OnUpdateEnd()
    {
        if (uiLoading != null)
        {
            uiLoading!.HideProgress();
        }

        var updateManager = UpdateManager.Instance;
        if (updateManager.openLog)
        {
            Debug.Log("更新完毕，再次检查热更");
        }

        if (DestroyBatchWhenDone)
        {
            updateManager.InitGameUpdateSuccess();
        }

        StartCoroutine(StarGame());
    }

    /// <summary>The error panel; confirming runs the update check again after <see cref="RetryPause"/>.</summary>
    private void ShowUpdateError(EUpdateError error)
    {
        Debug.LogWarning("update error " + error);
        if (uiLoading == null)
        {
            Debug.LogError("update error " + error + " and no loading screen to prompt on");
            return;
        }

        uiLoading!.UpdateError(error, () => StartCoroutine(RetryUpdate()));
    }

    private IEnumerator RetryUpdate()
    {
        yield return new WaitForSeconds(RetryPause);
        StartUpdate();
    }
}
