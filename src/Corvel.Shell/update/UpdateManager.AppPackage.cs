using System.Collections;
using System.Globalization;
using Corvel.Engine;
using Corvel.Engine.Networking;

namespace Corvel;

/// <summary>The app-package update and the other app-level operations the scripts reach through the update manager.</summary>
public partial class UpdateManager
{
    /// <summary>Whether the package file is in the save folder.</summary>
    public bool CheckDownLoadApk() => AppPackageFile.Exists();

    /// <summary>Installs the package file when it is already there; otherwise downloads it from <paramref name="url"/> (see <see cref="DownLoadApk(string, Action{float, ulong}, Action{bool})"/>).</summary>
    public void StartDownLoadApk(string url, Action<float, ulong>? downloadProgress, Action<bool>? onResult)
    {
        if (AppPackageFile.Exists())
        {
            InstallApk(AppPackageFile.FullPath);
            return;
        }

        StartCoroutine(DownLoadApk(url, downloadProgress, onResult));
    }

    /// <summary>
    /// As <see cref="StartDownLoadApk(string, Action{float, ulong}, Action{bool})"/> for a package whose MD5
    /// is published: a file already there is installed only when it has that MD5, else fetched again.
    /// </summary>
    public void StartDownLoadApk(string url, string md5, Action<float, ulong>? downloadProgress, Action<bool>? onResult)
    {
        ArgumentException.ThrowIfNullOrEmpty(md5);
        if (AppPackageFile.Exists())
        {
            if (AppPackageFile.HasMd5(AppPackageFile.FullPath, md5))
            {
                InstallApk(AppPackageFile.FullPath);
                return;
            }

            Debug.LogWarning(AppPackageFile.FileName + " is not the published package, it is fetched again");
            File.Delete(AppPackageFile.FullPath);
        }

        StartCoroutine(DownLoadApk(url, md5, downloadProgress, onResult));
    }

    /// <summary>
    /// Downloads the package file into the save folder, then hands it to the installer.
    /// <paramref name="downloadProgress"/> receives (percent 0–100, bytes received) every frame of the
    /// transfer, <paramref name="onResult"/> the success flag. Nothing is kept from a failed download.
    /// </summary>
    public IEnumerator DownLoadApk(string url, Action<float, ulong>? downloadProgress, Action<bool>? onResult) =>
        DownLoadApk(url, null, downloadProgress, onResult);

    /// <summary>As <see cref="DownLoadApk(string, Action{float, ulong}, Action{bool})"/>; with <paramref name="md5"/> the package must also have that MD5.</summary>
    public IEnumerator DownLoadApk(string url, string? md5, Action<float, ulong>? downloadProgress, Action<bool>? onResult)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        var staging = AppPackageFile.StagingPath;
        AppPackageFile.RemoveLeftovers();

        // The body streams to a temporary file and becomes the staging file only once it arrived whole;
        // the package takes its real name only after its checks.
        using var request = WebRequest.Get(url);
        request.downloadHandler = new DownloadHandlerFile(staging) { requireLength = true, maxBytes = AppPackageFile.MaxBytes };
        request.SendWebRequest();
        while (true)
        {
            ScriptCallback.Prune(ref downloadProgress)?.Invoke(request.downloadProgress * 100f, request.downloadedBytes);
            if (request.isDone)
            {
                break;
            }

            yield return null;
        }

        if (request.result != WebRequestResult.Success)
        {
            Debug.LogError("DownLoadApk " + request.error);
            ScriptCallback.Live(onResult)?.Invoke(false);
            yield break;
        }

        if (PackageProblem(request, staging, md5) is { } problem)
        {
            Debug.LogError("DownLoadApk " + problem);
            File.Delete(staging);
            ScriptCallback.Live(onResult)?.Invoke(false);
            yield break;
        }

        try
        {
            File.Move(staging, AppPackageFile.FullPath, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("DownLoadApk cannot store " + AppPackageFile.FileName + ": " + exception.Message);
            File.Delete(staging);
            ScriptCallback.Live(onResult)?.Invoke(false);
            yield break;
        }

        // The package is only of use once its installer has started.
        var installing = IconChange.InstallApk(AppPackageFile.FullPath);
        if (!installing)
        {
            Debug.LogError("DownLoadApk: the installer of " + AppPackageFile.FileName + " could not be started");
        }

        ScriptCallback.Live(onResult)?.Invoke(installing);
    }

    /// <summary>
    /// Hands the package file to the system installer. Only the file the package download stored and
    /// checked is installed: any other path is refused and logged.
    /// </summary>
    public void InstallApk(string path)
    {
        if (!AppPackageFile.IsStoredPackage(path))
        {
            Debug.LogError("InstallApk refused " + path + ": only the downloaded package " + AppPackageFile.FileName + " is installed");
            return;
        }

        IconChange.InstallApk(AppPackageFile.FullPath);
    }

    /// <summary>Whether the target application is installed.</summary>
    public bool CheckInstallApk() => IconChange.CheckInstallApk(AppPackageFile.TargetApplicationId);

    /// <summary>Whether the application <paramref name="packageName"/> is installed.</summary>
    public bool CheckInstallApk(string packageName) => IconChange.CheckInstallApk(packageName);

    /// <summary>Opens the target application.</summary>
    public void DoOpenApk() => IconChange.DoOpenApp(AppPackageFile.TargetApplicationId);

    /// <summary>Opens the application <paramref name="packageName"/>.</summary>
    public void DoOpenApk(string packageName) => IconChange.DoOpenApp(packageName);

    /// <summary>Switches the app icon to the variant of <paramref name="index"/> when icon changes are allowed.</summary>
    public void ChangeAppIcon(int index)
    {
        if (IconChange.refreshEnable)
        {
            IconChange.Refresh(index);
        }
    }

    /// <summary>Whether notifications of the app can be shown.</summary>
    public bool IsNotificationEnabled()
    {
        try
        {
            if (DesktopNotifications.IsEnabled())
            {
                Debug.Log("开启了推送");
                return true;
            }

            Debug.Log("关闭了推送");
            return false;
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            Debug.LogError("IsNotificationEnabled error" + exception.Message);
            return false;
        }
    }

    /// <summary>Opens the system's notification settings.</summary>
    public void GotoNotificationSetting()
    {
        bool opened;
        try
        {
            opened = DesktopNotifications.OpenSettings();
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            opened = false;
        }

        if (!opened)
        {
            Debug.Log("GotoNotificationSetting  失败");
        }
    }

    /// <summary>Opens <paramref name="url"/> in Chrome, or with the system's default handler when Chrome cannot open it.</summary>
    public void OpenChrome(string url)
    {
        try
        {
            DesktopOpener.OpenInChrome(url);
        }
        catch (Exception exception) when (exception is InvalidOperationException or ArgumentException)
        {
            Debug.LogError("Failed to open Chrome: " + exception.Message);
            if (!DesktopOpener.OpenUrl(url))
            {
                Debug.LogError("OpenChrome: nothing could open " + url);
            }
        }
    }

    // What is wrong with a package that arrived, or null: its length must be the announced one and, when a
    // digest is known, its MD5 that digest.
    private static string? PackageProblem(WebRequest request, string staging, string? md5)
    {
        var length = new FileInfo(staging).Length;
        if (long.TryParse(request.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var announced) && announced != length)
        {
            return $"{length} bytes arrived, {announced} were announced";
        }

        if (length == 0)
        {
            return "the package is empty";
        }

        return md5 is not null && !AppPackageFile.HasMd5(staging, md5) ? "the package's MD5 is not " + md5 : null;
    }
}
