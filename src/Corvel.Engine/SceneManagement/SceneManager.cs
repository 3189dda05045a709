/*
 * Loading is split in two: LoadSceneAsync resolves the name at once and queues an operation, and
 * RunPendingLoads later carries out what is queued. Unloading is immediate. The loaded scenes and
 * the active one live in World.Current, while the sources, the queue and the handle counter are
 * static here. Only the source list is guarded by a lock.
 */
namespace Corvel.Engine.SceneManagement;

/// <summary>
/// Loads and unloads scenes. A load takes effect at the start of the next frame, as engines do;
/// scenes come from sources (scene files of the data folder, loaded asset bundles) asked in order.
/// </summary>
public static class SceneManager
{
    private static readonly List<Func<string, SceneAsset?>> Sources = new();
    private static readonly List<SceneLoadOperation> Pending = new();
    /// <summary>
    /// Starts at 1 because 0 is what a default Scene reports. ResetForNewWorld leaves it running,
    /// so a new world does not reuse earlier handles.
    /// </summary>
    private static int _nextHandle = 1;

    /// <summary>Raised after a scene's objects were created and woken.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    public static event Action<Scene>? sceneUnloaded;

    public static event Action<Scene, Scene>? activeSceneChanged;

    public static int sceneCount => World.Current.Scenes.Count;

    /// <summary>Adds a place scenes are looked up by name or path; the newest source is asked first.</summary>
    public static void AddSceneSource(Func<string, SceneAsset?> source)
    {
        lock (Sources)
        {
            Sources.Insert(0, source);
        }
    }

    public static void RemoveSceneSource(Func<string, SceneAsset?> source)
    {
        lock (Sources)
        {
            Sources.Remove(source);
        }
    }

    public static Scene GetActiveScene() => new(World.Current.ActiveSceneData);

    public static bool SetActiveScene(Scene scene)
    {
        // Refuses a default handle, an unloaded scene, and one still inside Populate, whose
        // IsLoaded is not yet set.
        if (scene.Data is not { IsLoaded: true } data)
        {
            return false;
        }

        var old = GetActiveScene();
        World.Current.ActiveSceneData = data;
        activeSceneChanged?.Invoke(old, scene);
        return true;
    }

    public static Scene GetSceneAt(int index) => new(World.Current.Scenes[index]);

    /// <summary>
    /// With duplicate names the first in the world's list wins; with no match the result's IsValid
    /// is false.
    /// </summary>
    public static Scene GetSceneByName(string name) => new(World.Current.Scenes.FirstOrDefault(s => s.Name == name));

    /// <summary>Loads the scene at the start of the next frame.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(sceneName, mode);

    public static AsyncOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Resolving here makes an unknown name throw to the caller, and the queued load keeps its
        // asset even if the source is removed meanwhile.
        var asset = Resolve(sceneName)
            ?? throw new ArgumentException($"Scene '{sceneName}' couldn't be loaded: it is not in any scene source (scene files or loaded bundles).", nameof(sceneName));
        var op = new SceneLoadOperation(asset, mode);
        Pending.Add(op);
        return op;
    }

    /// <summary>Destroys the scene's objects now; the operation is done at once.</summary>
    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        // The null asset is harmless because this operation is never queued, only finished.
        var op = new SceneLoadOperation(null, LoadSceneMode.Additive);
        if (scene.Data is { } data && World.Current.Scenes.Contains(data))
        {
            Unload(data);
        }

        op.Finish();
        return op;
    }

    public static AsyncOperation UnloadSceneAsync(string sceneName) => UnloadSceneAsync(GetSceneByName(sceneName));

    internal static void RunPendingLoads()
    {
        if (Pending.Count == 0)
        {
            return;
        }

        // Copied and cleared first, so a load requested from Populate or a sceneLoaded handler
        // waits for the next call instead of changing the list being walked.
        var due = Pending.ToArray();
        Pending.Clear();
        foreach (var op in due)
        {
            Load(op);
        }
    }

    internal static void ResetForNewWorld()
    {
        Pending.Clear();
        lock (Sources)
        {
            Sources.Clear();
        }
    }

    private static SceneAsset? Resolve(string nameOrPath)
    {
        Func<string, SceneAsset?>[] sources;
        lock (Sources)
        {
            // The copy lets sources run outside the lock, so a slow one does not block
            // registration.
            sources = Sources.ToArray();
        }

        foreach (var source in sources)
        {
            var asset = source(nameOrPath);
            if (asset is not null)
            {
                return asset;
            }
        }

        return null;
    }

    private static void Load(SceneLoadOperation op)
    {
        var world = World.Current;
        var asset = op.Asset!;
        var data = new SceneData(asset.name, asset.ScenePath, _nextHandle++);
        var previousActive = world.ActiveSceneData;
        // The new scene is added and made active before the others are unloaded, so Unload finds
        // another scene active and creates no "Untitled" one.
        world.AddScene(data);
        world.ActiveSceneData = data;
        if (op.Mode == LoadSceneMode.Single)
        {
            foreach (var s in world.Scenes.ToArray())
            {
                if (!ReferenceEquals(s, data))
                {
                    Unload(s);
                }
            }
        }

        try
        {
            asset.Populate();
            data.IsLoaded = true;
        }
        catch (Exception e)
        {
            Debug.LogError($"Scene '{asset.name}' failed to load: {e.Message}");
            // A scene whose Populate threw still counts as loaded: it keeps the roots made so far,
            // its operation finishes and sceneLoaded is raised.
            data.IsLoaded = true;
        }

        // An additive load was active only while populating; the previous scene takes over again
        // unless it was unloaded in the meantime.
        if (op.Mode == LoadSceneMode.Additive && previousActive.IsLoaded && world.Scenes.Contains(previousActive))
        {
            world.ActiveSceneData = previousActive;
        }

        op.Finish();
        sceneLoaded?.Invoke(new Scene(data), op.Mode);
    }

    private static void Unload(SceneData scene)
    {
        var world = World.Current;
        foreach (var root in scene.Roots.ToArray())
        {
            if (Object.IsAlive(root))
            {
                root.DestroyNow();
            }
        }

        scene.IsLoaded = false;
        world.RemoveScene(scene);
        // The scene has left the list by now, so the fallback cannot be itself. Unloading active A
        // beside B activates B; unloading a lone A adds an empty "Untitled" scene.
        if (ReferenceEquals(world.ActiveSceneData, scene))
        {
            // Objects created before the next scene arrives need a home.
            var fallback = world.Scenes.FirstOrDefault() ?? new SceneData("Untitled", "", _nextHandle++) { IsLoaded = true };
            if (!world.Scenes.Contains(fallback))
            {
                world.AddScene(fallback);
            }

            world.ActiveSceneData = fallback;
        }

        // Handlers can still read the name and path from this handle, though its roots are
        // destroyed.
        sceneUnloaded?.Invoke(new Scene(scene));
    }

    private sealed class SceneLoadOperation(SceneAsset? asset, LoadSceneMode mode) : AsyncOperation
    {
        private volatile bool _done;

        public SceneAsset? Asset { get; } = asset;

        public LoadSceneMode Mode { get; } = mode;

        public void Finish() => _done = true;

        protected override bool CheckDone() => _done;
    }
}
