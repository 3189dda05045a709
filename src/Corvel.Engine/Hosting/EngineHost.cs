using Corvel.Engine.SceneManagement;
using Corvel.Engine.Templates;

namespace Corvel.Engine.Hosting;

/// <summary>
/// Starts an engine world and drives its frames. Only one host runs at a time in a process: the
/// engine API is static, as scripts and managers expect, and a new host replaces the old world.
/// </summary>
public abstract class EngineHost : IDisposable
{
    private bool _disposed;

    protected EngineHost(HostOptions options, Func<double> realtime)
    {
        Options = options;
        var paths = options.Paths ?? EnginePaths.Defaults();
        Application.Configure(paths);
        Screen.Reset(options.ScreenWidth, options.ScreenHeight, options.SafeAreaInset);
        SystemInfo.SetGraphicsDevice(null);
        SceneManager.ResetForNewWorld();
        SceneManager.AddSceneSource(SceneFolder.Source(Path.Combine(Application.dataPath, "Scenes")));
        PlayerPrefs.Load(Application.persistentDataPath);
        if (options.RandomSeed is { } seed)
        {
            Random.InitState(seed);
        }

        World = World.Start(realtime);
    }

    public HostOptions Options { get; }

    public World World { get; }

    /// <summary>Frames per second the app asked for (60 when it did not say).</summary>
    public static int EffectiveFrameRate => Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;

    public bool QuitRequested => World.QuitRequested;

    /// <summary>Runs one frame of <paramref name="seconds"/>.</summary>
    public virtual void Frame(double seconds) => World.RunFrame(seconds);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            if (!World.HasQuit)
            {
                World.Quit();
            }
        }
        finally
        {
            OnDisposed();
            GC.SuppressFinalize(this);
        }
    }

    protected virtual void OnDisposed()
    {
    }
}
