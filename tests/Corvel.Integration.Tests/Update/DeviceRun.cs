using Corvel.Engine;
using Corvel.Engine.Hosting;

namespace Corvel.Integration.Tests.Update;

/// <summary>
/// One start of the app on a device folder (save, package and data folders below it), paced to the wall
/// clock because its peer is a real server, driving the update steps of the boot: configuration, the
/// first-start copy when a marker file is missing, the update check and the launch batch. Several runs on
/// the same folder stand for the app being started again; disposing a run mid-way stands for the process
/// being killed. Tests that use it belong to the "Engine" collection.
/// </summary>
internal sealed class DeviceRun : IDisposable
{
    private readonly TestHost _test;

    public DeviceRun(string device, string package)
    {
        _test = new TestHost(pacing: true, TestHost.Below(device), randomSeed: 5);
        if (!Directory.Exists(Application.streamingAssetsPath))
        {
            CopyTree(package, Application.streamingAssetsPath);
        }

        Directory.CreateDirectory(Application.persistentDataPath);
        GloablVersionTool.localVersionInfo = null;
        GloablVersionTool.remoteVersionInfo = null;
        GloablVersionTool.callBack = null;
        Manager = UpdateManager.Instance;
    }

    public HeadlessHost Host => _test.Host;

    public UpdateManager Manager { get; }

    public IReadOnlyList<(LogType Type, string Text)> Log => _test.Log;

    public string SaveFolder => Application.persistentDataPath;

    /// <summary>Whether this run copied the package.</summary>
    public bool Copied { get; private set; }

    public (bool Need, string? Version, ulong Size, EUpdateError Error) LastCheck { get; private set; }

    /// <summary>Configuration, the first-start copy when needed, and the update check.</summary>
    public (bool Need, string? Version, ulong Size, EUpdateError Error) StartAndCheck()
    {
        RunRoutine(Manager.LoadConfig(null), 10, "the configuration read");
        if (GloablVersionTool.NeedCopy())
        {
            Copied = true;
            RunRoutine(FirstStartCopy.InitFirstStartGameData(tips => Assert.Fail("the copy list could not be read: " + tips)), 30, "the first-start copy");
        }

        return Check();
    }

    public (bool Need, string? Version, ulong Size, EUpdateError Error) Check()
    {
        (bool, string?, ulong, EUpdateError)? report = null;
        Manager.StartCheckUpdate((need, version, size, error) => report = (need, version, size, error));
        RunUntil(() => report is not null, 30, "the update check");
        LastCheck = report!.Value;
        return LastCheck;
    }

    /// <summary>Starts the launch batch of the last check; <see cref="Succeeded"/> turns true when it completes.</summary>
    public void StartBatch(Action<ulong, ulong>? progress = null) =>
        Manager.StartUpdate(progress, () => Succeeded = true, error => Assert.Fail("the launch batch failed: " + error));

    public bool Succeeded { get; private set; }

    /// <summary>The boot's update from start to the scripts' turn.</summary>
    public void Boot(double batchSeconds = 30)
    {
        var check = StartAndCheck();
        Assert.Equal(EUpdateError.None, check.Error);
        if (check.Need)
        {
            StartBatch();
            RunUntil(() => Succeeded, batchSeconds, "the launch batch");
            Manager.InitGameUpdateSuccess();
        }

        Manager.EnterGame();
    }

    public void RunUntil(Func<bool> condition, double seconds, string what) => _test.RunUntil(condition, seconds, what);

    /// <summary>versions.csv of the save folder; null while there is none.</summary>
    public VersionInfo? SavedManifest() => _test.SavedManifest();

    public IEnumerable<string> Errors => _test.Errors;

    public void Dispose() => _test.Dispose();

    private void RunRoutine(System.Collections.IEnumerator routine, double seconds, string what) => _test.RunRoutine(Manager, routine, seconds, what);

    /// <summary>Copies every file below <paramref name="from"/> to the same place below <paramref name="to"/>.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }
}
