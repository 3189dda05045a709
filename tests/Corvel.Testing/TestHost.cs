using System.Collections;
using Corvel.Engine;
using Corvel.Engine.Hosting;

namespace Corvel.Testing;

/// <summary>
/// A headless host with the engine log captured (from any thread), on save, package and data folders:
/// fresh temporary ones removed at the end, or given ones that outlive it (a device folder that a later
/// host starts on again).
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly bool _ownsFolders;
    private readonly LogCapture _log;
    private bool _disposed;

    /// <param name="pacing">Frames follow the wall clock (for real peers and workers) instead of the virtual clock alone.</param>
    /// <param name="folders">The folders to run on; fresh temporary ones when null.</param>
    /// <param name="randomSeed">Seed of the engine's random source, for runs that must repeat.</param>
    public TestHost(bool pacing = false, EnginePaths? folders = null, int? randomSeed = null)
    {
        _ownsFolders = folders is null;
        Folders = folders ?? Below(Path.Combine(Path.GetTempPath(), "corvel-test-" + Guid.NewGuid().ToString("N")));
        Root = Path.GetDirectoryName(Path.GetFullPath(Folders.SaveFolder))!;
        Directory.CreateDirectory(Root);
        Debug.ConsoleEnabled = false;
        _log = new LogCapture();
        Host = new HeadlessHost(new HostOptions { Paths = Folders, RealTimePacing = pacing, RandomSeed = randomSeed });
    }

    /// <summary>Save, package and data folders below <paramref name="root"/>, named so.</summary>
    public static EnginePaths Below(string root) =>
        new(Path.Combine(root, "save"), Path.Combine(root, "package"), Path.Combine(root, "data"));

    public HeadlessHost Host { get; }

    public EnginePaths Folders { get; }

    /// <summary>The folder that holds the save folder; free for a test's own files when the folders are temporary.</summary>
    public string Root { get; }

    public string SaveFolder => Folders.SaveFolder;

    public string PackageFolder => Folders.PackageFolder;

    public IReadOnlyList<(LogType Type, string Text)> Log => _log.Lines;

    public IEnumerable<string> Errors => _log.Errors;

    /// <summary>Whether a line of <paramref name="type"/> containing <paramref name="text"/> was logged.</summary>
    public bool Logged(LogType type, string text) => _log.Has(type, text);

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails the test after <paramref name="seconds"/>.</summary>
    public void RunUntil(Func<bool> condition, double seconds, string what) =>
        Assert.True(Host.RunUntil(condition, seconds), what + " did not happen within " + seconds + " s");

    /// <summary>Runs <paramref name="routine"/> on <paramref name="owner"/>; fails the test unless it ran to its end within <paramref name="seconds"/>.</summary>
    public void RunRoutine(MonoBehaviour owner, IEnumerator routine, double seconds, string what)
    {
        var done = false;
        owner.StartCoroutine(ThenMark(routine, () => done = true));
        RunUntil(() => done, seconds, what);
    }

    /// <summary>versions.csv of the save folder as it is now; null while there is none.</summary>
    public VersionInfo? SavedManifest() => ManifestFile.Read(SaveFolder);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Host.Dispose();
        _log.Dispose();
        if (!_ownsFolders)
        {
            return;
        }

        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    private static IEnumerator ThenMark(IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }
}
