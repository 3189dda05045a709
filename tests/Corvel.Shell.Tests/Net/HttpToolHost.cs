using Corvel.Engine;
using Corvel.Engine.Hosting;

namespace Corvel.Shell.Tests.Net;

/// <summary>
/// A headless host paced to the wall clock (its peers are real servers) on fresh temporary folders,
/// with the engine log captured. Tests that use it belong to the "Engine" collection.
/// </summary>
public sealed class HttpToolHost : IDisposable
{
    public HttpToolHost()
    {
        Root = Path.Combine(Path.GetTempPath(), "corvel-http-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Debug.ConsoleEnabled = false;
        Log = new LogCapture();
        Host = new HeadlessHost(new HostOptions
        {
            Paths = new EnginePaths(Path.Combine(Root, "save"), Path.Combine(Root, "package"), Path.Combine(Root, "data")),
            RealTimePacing = true,
            RandomSeed = 7,
        });
        Directory.CreateDirectory(SaveFolder);
        Directory.CreateDirectory(PackageFolder);
    }

    public HeadlessHost Host { get; }

    public string Root { get; }

    public string SaveFolder => Application.persistentDataPath;

    public string PackageFolder => Application.streamingAssetsPath;

    public LogCapture Log { get; }

    /// <summary>Runs paced frames until <paramref name="condition"/> holds; fails the test after <paramref name="seconds"/>.</summary>
    public void RunUntil(Func<bool> condition, double seconds, string what) =>
        Assert.True(Host.RunUntil(condition, seconds), what + " did not happen within " + seconds + " s");

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
