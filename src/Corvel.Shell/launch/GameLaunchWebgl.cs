using System.Collections;
using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>
/// The package-mode launcher: the loading screen is part of the scene, there is no splash, no presentation
/// data and no screen-orientation setup, and the update check normally takes its files out of the package
/// folder (config.bytes' "gameParam" other than "all").
/// </summary>
public sealed class GameLaunchWebgl : BootLauncher
{
    /// <summary>Runs the boot again from the start.</summary>
    public void StartGame() => StartCoroutine(LaunchStart());

    protected override void Start() => StartCoroutine(LaunchStart());

    protected override bool DestroyBatchWhenDone => false;

    protected override void BeginTail()
    {
        Debug.Log("-------------  Path = " + Application.persistentDataPath);
        Debug.Log("-------------  Path2 = " + Application.streamingAssetsPath);
    }

    protected override void OnUpdateFailed() => Debug.LogError("这里报错了");

    protected override void OnNoCopyNeeded() => Debug.Log("---------  不需要拷贝");

    protected override IEnumerator CopyPackagedContent()
    {
        Debug.Log("---------  需要拷贝");
        if (uiLoading != null)
        {
            uiLoading!.gameObject.SetActive(true);
            uiLoading.UpdateProgress(1f, 100f);
            uiLoading.SetStatus("init");
        }

        yield return FirstStartCopy.InitFirstStartGameData(tips => uiLoading?.SetTips(tips), (index, count) =>
        {
            if (uiLoading != null)
            {
                uiLoading!.UpdateProgress((float)index, count);
            }
        });
        if (uiLoading != null)
        {
            uiLoading!.UpdateProgress(1UL, 1UL);
        }

        Debug.Log("写入copy verison" + UpdateManager.Instance.resVersion);
    }

    private IEnumerator LaunchStart()
    {
        if (string.IsNullOrEmpty(uiloadingPath))
        {
            uiloadingPath = DefaultLoadingPath;
        }

        if (scaler != null)
        {
            scaler!.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        }

        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        DontDestroyOnLoad(gameObject);
        var updateManager = UpdateManager.Instance;
        updateManager.StartCoroutine(updateManager.LoadConfig(InitGame));
        yield break;
    }
}
