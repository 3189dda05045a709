using Corvel.Engine;

namespace Corvel.Tests.Update;

/// <summary>
/// A headless host paced to the wall clock (the peers are real loopback servers) on fresh save and
/// package folders, with the update manager of that world and the engine log captured from any thread.
/// Tests that use it belong to the "Engine" collection.
/// </summary>
public sealed class UpdateWorld : IDisposable
{
    private readonly TestHost _host = new(pacing: true);

    public UpdateWorld()
    {
        Directory.CreateDirectory(SaveFolder);
        Directory.CreateDirectory(PackageFolder);
        GloablVersionTool.localVersionInfo = null;
        GloablVersionTool.remoteVersionInfo = null;
        GloablVersionTool.callBack = null;
        Manager = UpdateManager.Instance;
    }

    public UpdateManager Manager { get; }

    public IReadOnlyList<(LogType Type, string Text)> Log => _host.Log;

    public IEnumerable<string> Errors => _host.Errors;

    public string SaveFolder => Application.persistentDataPath;

    public string PackageFolder => Application.streamingAssetsPath;

    /// <summary>Seconds since the host started (the wall clock, as the host is paced).</summary>
    public double Now => _host.Host.Now;

    public string Save(string relative) => Path.Combine(SaveFolder, relative);

    public string Package(string relative) => Path.Combine(PackageFolder, relative);

    /// <summary>Runs paced frames until <paramref name="condition"/> holds; fails the test after <paramref name="seconds"/>.</summary>
    public void RunUntil(Func<bool> condition, double seconds, string what) => _host.RunUntil(condition, seconds, what);

    /// <summary>Runs paced frames for <paramref name="seconds"/>.</summary>
    public void Run(double seconds) => _host.Host.Step(seconds);

    /// <summary>Runs <paramref name="routine"/> on the update manager to its end (bounded).</summary>
    public void RunRoutine(System.Collections.IEnumerator routine, double seconds, string what) => _host.RunRoutine(Manager, routine, seconds, what);

    /// <summary>versions.csv of the save folder as it is now; null while there is none.</summary>
    public VersionInfo? SavedManifest() => _host.SavedManifest();

    public void Dispose() => _host.Dispose();
}
