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
    private readonly LogCapture _log = new();
    private bool _disposed;

    public DeviceRun(string device, string package)
    {
        Debug.ConsoleEnabled = false;
        Host = new HeadlessHost(new HostOptions
        {
            Paths = new EnginePaths(Path.Combine(device, "save"), Path.Combine(device, "package"), Path.Combine(device, "data")),
            RealTimePacing = true,
            RandomSeed = 5,
        });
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

    public HeadlessHost Host { get; }

    public UpdateManager Manager { get; }

    public IReadOnlyList<(LogType Type, string Text)> Log => _log.Lines;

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

    public void RunUntil(Func<bool> condition, double seconds, string what) =>
        Assert.True(Host.RunUntil(condition, seconds), what + " did not happen within " + seconds + " s");

    /// <summary>versions.csv of the save folder; null while there is none.</summary>
    public VersionInfo? SavedManifest() => ReadManifest(SaveFolder);

    public static VersionInfo? ReadManifest(string saveFolder)
    {
        var file = Path.Combine(saveFolder, VersionInfo.FileName);
        return File.Exists(file) ? VersionInfo.Parse(File.ReadAllText(file), isLocal: true, file) : null;
    }

    public IEnumerable<string> Errors => _log.Errors;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Host.Dispose();
        _log.Dispose();
    }

    private void RunRoutine(System.Collections.IEnumerator routine, double seconds, string what)
    {
        var done = false;
        Manager.StartCoroutine(Finish(routine, () => done = true));
        RunUntil(() => done, seconds, what);
    }

    private static System.Collections.IEnumerator Finish(System.Collections.IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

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
