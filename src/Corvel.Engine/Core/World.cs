/*
 * Runs the engine's frame loop and holds the state it works on: scene lists, a queue of pending
 * destructions, schedulers and the clock. Start shuts down the previous world and installs a new
 * one as current; RunFrame then advances the clock and calls each phase in a fixed order.
 * Destruction requested through ScheduleDestroy waits in the queue until the pass between the late
 * callbacks and drawing. Object walks begin at the scenes' root lists and go down through the
 * transforms. Once Shutdown has run, directly or through Quit, RunFrame throws.
 */
using Corvel.Engine.SceneManagement;
using Corvel.Engine.Tweening;

namespace Corvel.Engine;

/// <summary>
/// Everything that lives in one running engine: scenes and their objects, the frame lists, routines,
/// timed calls and the clock. A host creates one and drives <see cref="RunFrame"/>; the static
/// engine API (<see cref="Time"/>, <see cref="GameObject.Find"/> …) works on <see cref="Current"/>.
/// </summary>
public sealed class World
{
    private static World? _current;
    /// <summary>
    /// Due is in scaled clock time, so delayed destructions stand still while the time scale is
    /// zero. Entries are in order of request, not of due time.
    /// </summary>
    private readonly List<(Object Target, double Due)> _destroyQueue = new();
    private readonly List<Object> _destroyDue = new();
    private readonly List<SceneData> _scenes = new();
    private readonly Func<double> _realtime;
    /// <summary>
    /// A count rather than a flag, so nested scopes work: awake stays suspended until the last open
    /// scope is disposed.
    /// </summary>
    private int _awakeSuspended;
    private int _buildingTemplate;

    /// <summary>
    /// Lifecycle and the two schedulers receive this world before its scenes are assigned, so their
    /// constructors must not read PersistentScene, AssetScene or ActiveSceneData.
    /// </summary>
    internal World(Func<double> realtime)
    {
        _realtime = realtime;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        // This scene and the asset scene stay out of _scenes. RootObjects adds the persistent
        // roots itself and leaves the asset roots out, which is what hides templates from
        // searches.
        PersistentScene = new SceneData("DontDestroyOnLoad", "", -1) { IsLoaded = true };
        AssetScene = new SceneData("Assets", "", -2) { IsLoaded = true };
        ActiveSceneData = new SceneData("Boot", "", 0) { IsLoaded = true };
        _scenes.Add(ActiveSceneData);
    }

    /// <summary>The world the engine API acts on; created by a host.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No engine is running: create a HeadlessHost or a window host first.");

    internal static bool HasCurrent => _current is not null;

    /// <summary>Work the host runs after the physics steps and before the per-frame callbacks (input, interface events).</summary>
    public event Action? InputPhase;

    /// <summary>Drawing, after the late callbacks and end-of-frame destruction.</summary>
    public event Action? RenderPhase;

    /// <summary>Raised before every frame begins (hosts and polled services).</summary>
    public event Action? FrameStarted;

    internal FrameClock Clock { get; } = new();

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    internal InvokeScheduler Invokes { get; }

    internal TweenRunner TweenRunner { get; } = new();

    internal AnimationSystem Animation { get; } = new();

    internal Video.VideoSystem Video { get; } = new();

    internal SceneData PersistentScene { get; }

    internal SceneData ActiveSceneData { get; set; }

    /// <summary>Home of template roots: outside every scene, so never found, updated or drawn.</summary>
    internal SceneData AssetScene { get; }

    internal bool BuildingTemplate => _buildingTemplate > 0;

    internal IReadOnlyList<SceneData> Scenes => _scenes;

    internal bool AwakeSuspended => _awakeSuspended > 0;

    /// <summary>Set when the application asked to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; internal set; }

    public bool HasQuit { get; private set; }

    internal static World Start(Func<double> realtime)
    {
        // The old world is still current while its objects are destroyed, so their callbacks can
        // use the engine API. Current is then unset until the new world is assigned below.
        _current?.Shutdown();
        var world = new World(realtime);
        _current = world;
        return world;
    }

    internal double ReadRealtime() => _realtime();

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real seconds.</summary>
    public void RunFrame(double realDeltaSeconds)
    {
        if (HasQuit)
        {
            throw new InvalidOperationException("The engine has quit.");
        }

        var clock = Clock;
        // Handlers run before the clock moves, so they still read the previous frame's count and
        // times.
        FrameStarted?.Invoke();
        clock.FrameCount++;
        clock.UnscaledDeltaTime = (float)realDeltaSeconds;
        // The cap applies before the scale, and to scaled time only. With a maximum of 0.1 and a
        // scale of 0.5, a 0.4 s frame gives an unscaled delta of 0.4 and a scaled one of 0.05.
        clock.DeltaTime = Math.Min((float)realDeltaSeconds, clock.MaximumDeltaTime) * clock.TimeScale;
        clock.UnscaledTime += realDeltaSeconds;
        clock.Time += clock.DeltaTime;
        clock.RealtimeSinceStartup = _realtime();

        SceneManager.RunPendingLoads();
        Lifecycle.RunStarts();
        RunPhysicsSteps();
        InputPhase?.Invoke();
        // Starts run again because physics steps and input handlers may have added behaviours,
        // which can then start ahead of this frame's updates.
        Lifecycle.RunStarts();
        Lifecycle.UpdateList.Run(default(UpdateInvoker));
        Invokes.Run();
        Routines.Resume(WaitKind.NextFrame);
        TweenRunner.Run(TweenStep.Frame, clock.DeltaTime, clock.UnscaledDeltaTime);
        Animation.Run(false, clock.DeltaTime, clock.UnscaledDeltaTime);
        Video.Run(clock.DeltaTime);
        Lifecycle.LateUpdateList.Run(default(LateUpdateInvoker));
        // Destroying before the render phase keeps these objects out of this frame's drawing. A
        // request made while drawing, or by an end-of-frame routine, waits for the next frame's
        // pass.
        RunDestroyQueue();
        RenderPhase?.Invoke();
        Routines.Resume(WaitKind.EndOfFrame);
        PlayerPrefs.FlushIfDirty();
    }

    /// <summary>Tells every behaviour that the application gained or lost focus.</summary>
    public void SendFocus(bool hasFocus)
    {
        // Set before the notices go out, so a handler that reads the property sees the new value.
        Application.isFocused = hasFocus;
        foreach (var mb in AllBehaviours(static h => h.Focus))
        {
            Lifecycle.Guard(mb, "OnApplicationFocus", c => ((MonoBehaviour)c).CallOnApplicationFocus(hasFocus));
        }
    }

    public void SendPause(bool paused)
    {
        foreach (var mb in AllBehaviours(static h => h.Pause))
        {
            Lifecycle.Guard(mb, "OnApplicationPause", c => ((MonoBehaviour)c).CallOnApplicationPause(paused));
        }
    }

    /// <summary>Quit notices to every behaviour, settings saved, then every object destroyed.</summary>
    public void Quit()
    {
        if (HasQuit)
        {
            return;
        }

        foreach (var mb in AllBehaviours(static h => h.Quit))
        {
            Lifecycle.Guard(mb, "OnApplicationQuit", static c => ((MonoBehaviour)c).CallOnApplicationQuit());
        }

        // Saving after the quit notices includes preferences that the handlers have just written.
        PlayerPrefs.Save();
        Shutdown();
    }

    internal void ScheduleDestroy(Object target, float delay)
    {
        if (target.IsDestroyPending && delay <= 0f)
        {
            return;
        }

        target.IsDestroyPending = delay <= 0f;
        // A negative delay counts as zero: at clock time 10, a delay of 2 is due at 12 and a delay
        // of -1 at 10. A target may have several entries; the first one due destroys it and
        // RunDestroyQueue skips the rest.
        _destroyQueue.Add((target, Clock.Time + Math.Max(0f, delay)));
    }

    internal IDisposable SuspendAwake()
    {
        _awakeSuspended++;
        return new Scope(() => _awakeSuspended--);
    }

    /// <summary>Scene objects created until the scope ends are template objects (see <see cref="GameObject"/>).</summary>
    internal IDisposable BuildTemplate()
    {
        _buildingTemplate++;
        return new Scope(() => _buildingTemplate--);
    }

    internal void RegisterRoot(GameObject go)
    {
        // An object without a scene of its own goes to the active scene's roots; its SceneData is
        // not changed here. The Contains check makes repeated registration harmless.
        var scene = go.SceneData ?? ActiveSceneData;
        if (!scene.Roots.Contains(go))
        {
            scene.Roots.Add(go);
        }
    }

    internal void UnregisterRoot(GameObject go)
    {
        // Searches each list instead of relying on the object's SceneData, so the root is found
        // even if that property no longer matches the list holding it.
        PersistentScene.Roots.Remove(go);
        AssetScene.Roots.Remove(go);
        foreach (var s in _scenes)
        {
            s.Roots.Remove(go);
        }
    }

    internal void AddScene(SceneData scene) => _scenes.Add(scene);

    /// <summary>
    /// Only takes the scene off the list; its root objects are not destroyed here.
    /// </summary>
    internal void RemoveScene(SceneData scene) => _scenes.Remove(scene);

    /// <summary>Root objects of every loaded scene, persistent ones last.</summary>
    internal IEnumerable<GameObject> RootObjects()
    {
        // The copies let a caller add or destroy roots while iterating. A root destroyed after its
        // list was copied is still returned, which is why Shutdown checks that each one is alive.
        foreach (var s in _scenes.ToArray())
        {
            foreach (var r in s.Roots.ToArray())
            {
                yield return r;
            }
        }

        foreach (var r in PersistentScene.Roots.ToArray())
        {
            yield return r;
        }
    }

    /// <summary>
    /// Walks depth first, parents before children. Without includeInactive, an inactive object
    /// hides its whole subtree. Children are read after the caller has handled their parent, so
    /// children added in the loop body are visited too.
    /// </summary>
    internal IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        var stack = new Stack<Transform>();
        foreach (var root in RootObjects())
        {
            stack.Push(root.transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                if (!includeInactive && !t.gameObject.activeInHierarchy)
                {
                    continue;
                }

                yield return t.gameObject;
                // Pushed in reverse so that the first child is popped first: children A, B, C go
                // on as C, B, A.
                for (var i = t.childCount - 1; i >= 0; i--)
                {
                    stack.Push(t.GetChild(i));
                }
            }
        }
    }

    internal IEnumerable<Object> FindObjectsOfType(Type type, bool includeInactive)
    {
        if (type == typeof(GameObject))
        {
            foreach (var go in AllObjects(includeInactive))
            {
                yield return go;
            }

            yield break;
        }

        foreach (var go in AllObjects(includeInactive))
        {
            foreach (var c in go.Components)
            {
                // Base classes and interfaces match as well as the exact type. Disabled behaviours
                // count as inactive and are left out unless includeInactive is set.
                if (type.IsInstanceOfType(c) && !c.IsDestroyed && (includeInactive || c is not Behaviour { enabled: false }))
                {
                    yield return c;
                }
            }
        }
    }

    /// <summary>
    /// The array is a snapshot, so a callback may create or destroy objects without disturbing the
    /// loop that is notifying behaviours.
    /// </summary>
    private IEnumerable<MonoBehaviour> AllBehaviours(Func<BehaviourHooks, bool> wants) =>
        AllObjects(false).SelectMany(g => g.Components.OfType<MonoBehaviour>())
            .Where(mb => mb.Participating && wants(BehaviourHooks.Of(mb.GetType())))
            .ToArray();

    /// <summary>
    /// Turns the varying frame time into whole fixed steps and carries the rest over. With a step
    /// of 0.02, a 0.05 s frame runs two steps and keeps 0.01; the next 0.05 s frame runs three. A
    /// short frame may run none.
    /// </summary>
    private void RunPhysicsSteps()
    {
        var clock = Clock;
        clock.FixedAccumulator += clock.DeltaTime;
        var step = clock.FixedDeltaTime;
        // Half a microsecond of slack absorbs float rounding, so 0.02 s frames give one step each.
        while (clock.FixedAccumulator + 5e-7 >= step)
        {
            clock.FixedAccumulator -= step;
            clock.FixedTime += step;
            clock.InFixedStep = true;
            try
            {
                Lifecycle.RunStarts();
                Lifecycle.FixedUpdateList.Run(default(FixedUpdateInvoker));
                TweenRunner.Run(TweenStep.Physics, step, step);
                Animation.Run(true, step, step);
                Routines.Resume(WaitKind.FixedStep);
            }
            finally
            {
                clock.InFixedStep = false;
            }
        }

        // The slack can let a step take slightly more than had built up, for example 0.0199998 -
        // 0.02, so the tiny negative rest is dropped.
        if (clock.FixedAccumulator < 0)
        {
            clock.FixedAccumulator = 0;
        }
    }

    private void RunDestroyQueue()
    {
        if (_destroyQueue.Count == 0)
        {
            return;
        }

        // Due entries leave the queue before any is destroyed (a destruction may queue more); both lists are
        // kept, so a frame with waiting destructions allocates nothing.
        var now = Clock.Time;
        _destroyDue.Clear();
        var kept = 0;
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var entry = _destroyQueue[i];
            if (entry.Due > now)
            {
                // Waiting entries slide forward in their old order. With due times 5, 12, 9 and
                // now at 10, the entry for 12 moves to index 0, the other two targets become due,
                // and the last two slots are removed.
                _destroyQueue[kept++] = entry;
            }
            else
            {
                _destroyDue.Add(entry.Target);
            }
        }

        _destroyQueue.RemoveRange(kept, _destroyQueue.Count - kept);
        foreach (var o in _destroyDue)
        {
            // An earlier destruction in this pass may already have taken this object, or it may
            // have been queued twice.
            if (Object.IsAlive(o))
            {
                o.DestroyNow();
            }
        }

        _destroyDue.Clear();
    }

    private void Shutdown()
    {
        if (HasQuit)
        {
            return;
        }

        foreach (var root in RootObjects().ToArray())
        {
            if (Object.IsAlive(root))
            {
                root.DestroyNow();
            }
        }

        // Set after the roots are gone, so destroy callbacks still find a current world that has
        // not quit.
        HasQuit = true;
        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
    }

    private sealed class Scope(Action end) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            // Without this check a second Dispose would lower the counter again and end another
            // caller's scope early.
            if (!_done)
            {
                _done = true;
                end();
            }
        }
    }
}
