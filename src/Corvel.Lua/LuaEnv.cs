using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using KeraLua;

namespace Corvel.Lua;

using Lua = KeraLua.Lua;

/// <summary>
/// One Lua 5.4 virtual machine with the standard libraries (minus what could reach the host, see
/// <see cref="LuaPrelude.Sandbox"/>), custom module loaders, built-in modules and the <c>CS</c>
/// table of exposed .NET types. Main thread only, except that dropped wrappers may be finalized on
/// any thread: their references are queued and released by <see cref="Tick"/>.
/// </summary>
public sealed class LuaEnv : IDisposable
{
    private const int TickGcStepKb = 64;

    /// <summary>Instructions between two looks at the clock of the time budget.</summary>
    private const int BudgetHookInterval = 10_000;

    /// <summary>LUA_MASKCOUNT.</summary>
    private const int LuaHookCountMask = 8;

    private readonly List<LuaModuleLoader> loaders = [];
    private readonly List<KeraLua.LuaFunction> keepAlive = [];
    private readonly List<object> anchored = [];
    private readonly List<System.Runtime.InteropServices.GCHandle> pinned = [];
    private readonly ConcurrentQueue<int> releasedReferences = new();
    private readonly int lastErrorRef;
    private readonly Dictionary<string, int> helperRefs = [];
    private readonly Lua state;
    private readonly int ownerThread = Environment.CurrentManagedThreadId;
    private readonly long budgetTicks;
    private readonly LuaMemory memory;
    private int liveReferences;
    private int activeCalls;
    private long callStarted;
    private long outerCalls;
    private long timedCall = -1;
    private string? pendingError;
    private IntPtr hookFunction;
    private bool closeRequested;

    public LuaEnv(bool allowBinaryChunks = false)
        : this(new LuaEnvOptions { AllowBinaryChunks = allowBinaryChunks })
    {
    }

    public LuaEnv(LuaEnvOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        budgetTicks = options.CallBudget == Timeout.InfiniteTimeSpan || options.CallBudget <= TimeSpan.Zero
            ? long.MaxValue
            : (long)(options.CallBudget.TotalSeconds * Stopwatch.Frequency);
        state = new Lua(openLibs: true) { Encoding = System.Text.Encoding.UTF8 };
        memory = LuaMemory.Install(state, options.MemoryLimit);
        Modules.ModuleFiles.Register(state, options.Folders);
        Objects = new ObjectTranslator(this);
        Types = new TypeCatalog(this);
        try
        {
            KeraLua.LuaFunction resolve = ResolvePath, check = HookCheck;
            KeepAlive(resolve);
            KeepAlive(check);
            RunSetupChunk(LuaPrelude.Sandbox, "=sandbox", () =>
            {
                state.PushBoolean(options.AllowBinaryChunks);
                state.PushCFunction(resolve);
                state.PushCFunction(check);
                // Without a budget the hook still runs, rarely, so it can raise what .NET members report.
                state.PushInteger(budgetTicks == long.MaxValue ? int.MaxValue : BudgetHookInterval);
                LuaApi.PushString(state, options.CallBudget.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s");
            }, 0);
            hookFunction = LuaApi.GetHook(state.Handle);
            RunSetupChunk(LuaPrelude.Source, "=binding", () =>
            {
                state.PushLightUserData(ObjectTranslator.FailureMarker);
                state.GetGlobal("debug");
                state.GetField(-1, "traceback");
                state.Remove(-2);
            }, 1);
            HelpersRef = state.Ref(LuaRegistry.Index);
            HandlerRef = HelperRef("handler");
            lastErrorRef = HelperRef("last");
            Objects.Initialize();
            InstallSearcher();
            Global = new LuaTable(this, RefGlobals());
            Types.Initialize();
        }
        catch
        {
            Modules.ModuleFiles.Unregister(state);
            state.Close();
            memory.Release();
            FreePinned();
            throw;
        }
    }

    /// <summary>
    /// An environment nobody disposed is closed here, while the delegates Lua calls back through
    /// (kept by this object) are still alive; KeraLua's own finalizer could otherwise close the
    /// state after they were collected.
    /// </summary>
    ~LuaEnv()
    {
        if (!IsDisposed)
        {
            Modules.ModuleFiles.Unregister(state);
            state.Close();
            memory.Release();
            FreePinned();
        }
    }

    /// <summary>The global table; <see cref="LuaTable.Get{T}(string)"/> follows dotted paths.</summary>
    public LuaTable Global { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Environments disposed so far in this process.</summary>
    public static int DisposedCount => disposedCount;

    private static int disposedCount;

    /// <summary>Whether chunks may be precompiled byte code (off by default: byte code is not verified).</summary>
    public bool AllowsBinaryChunks => Options.AllowBinaryChunks;

    /// <summary>The limits and folders the scripts of this environment run with.</summary>
    public LuaEnvOptions Options { get; }

    /// <summary>Bytes the Lua state holds.</summary>
    public long MemoryInUse => memory.InUse;

    /// <summary>The most bytes the Lua state has held.</summary>
    public long PeakMemory => memory.Peak;

    /// <summary>Registry references currently held by <see cref="LuaTable"/> and <see cref="LuaFunction"/> wrappers.</summary>
    public int ReferenceCount => Volatile.Read(ref liveReferences);

    internal Lua State => state;
    internal LuaMemory Memory => memory;
    internal ObjectTranslator Objects { get; }
    internal DelegateFactory Delegates { get; } = new();
    internal TypeCatalog Types { get; }
    internal int HelpersRef { get; }
    internal int HandlerRef { get; }

    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null) =>
        DoString(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName, env);

    /// <summary>Compiles and runs <paramref name="chunk"/>; returns its results. Errors arrive as <see cref="LuaException"/>.</summary>
    public object?[] DoString(byte[] chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        var lua = CheckAlive();
        int top = BeginCall();
        try
        {
            lua.RawGetInteger(LuaRegistry.Index, HandlerRef);
            if (lua.LoadBuffer(chunk, chunkName, AllowsBinaryChunks ? "bt" : "t") != LuaStatus.OK)
                throw new LuaException(AsMessage(-1), null);
            if (env is not null)
            {
                env.PushTo(this);
                lua.SetUpValue(-2, 1);
            }
            ProtectedCall(0, -1, top + 1);
            return Objects.ToResults(lua, top + 2, lua.GetTop());
        }
        finally
        {
            lua.SetTop(top);
            EndCall();
        }
    }

    /// <summary>
    /// Adds a loader consulted by <c>require</c> after <c>package.preload</c> (built-in modules) and
    /// before the searcher of <c>package.path</c>; loaders run in the order they were added.
    /// </summary>
    public void AddLoader(LuaModuleLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        CheckAlive();
        loaders.Add(loader);
    }

    /// <summary>
    /// Makes <c>require(name)</c> open a built-in module: <paramref name="opener"/> has the
    /// <c>luaopen_</c> shape (pushes the module table, returns 1). It must not raise Lua errors.
    /// </summary>
    public void AddBuildin(string name, KeraLua.LuaFunction opener)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(opener);
        var lua = CheckAlive();
        KeraLua.LuaFunction guarded = statePointer =>
        {
            int mark = memory.EnterHost();
            try
            {
                return opener(statePointer);
            }
            finally
            {
                memory.Restore(mark);
            }
        };
        keepAlive.Add(guarded);
        int top = lua.GetTop();
        lua.GetGlobal("package");
        lua.GetField(-1, "preload");
        LuaApi.PushString(lua, name);
        lua.PushCFunction(guarded);
        lua.RawSet(-3);
        lua.SetTop(top);
    }

    /// <summary>Puts <paramref name="type"/> into <c>CS</c> by its namespace path; see docs/lua-binding.md.</summary>
    public void Expose(Type type)
    {
        CheckAlive();
        Types.Expose(type);
    }

    public void Expose(IEnumerable<Type> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        foreach (var type in types)
            Expose(type);
    }

    public LuaTable NewTable()
    {
        var lua = CheckAlive();
        lua.NewTable();
        try
        {
            return new LuaTable(this, Objects.NewReference(lua, -1));
        }
        finally
        {
            lua.Pop(1);
        }
    }

    /// <summary>Per-frame housekeeping: releases references of dropped wrappers and runs one incremental GC step.</summary>
    public void Tick()
    {
        var lua = CheckAlive();
        ReleaseQueuedReferences();
        BeginCall();
        try
        {
            lua.GarbageCollector(LuaGC.Step, TickGcStepKb);
        }
        finally
        {
            EndCall();
        }
    }

    public void FullGc()
    {
        var lua = CheckAlive();
        ReleaseQueuedReferences();
        BeginCall();
        try
        {
            lua.GarbageCollector(LuaGC.Collect, 0);
        }
        finally
        {
            EndCall();
        }
    }

    /// <summary>
    /// Closes the VM. Wrappers and delegates made from it refuse calls from now on. When called
    /// from a script (Lua is running below this call), the VM closes as soon as control leaves Lua.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        Interlocked.Increment(ref disposedCount);
        GC.SuppressFinalize(this);
        if (activeCalls > 0)
            closeRequested = true;
        else
            Close();
    }

    /// <summary>
    /// Refuses a closed environment, and any thread but the one that created it: Lua states are
    /// not thread-safe, and a callback invoked from a worker would corrupt the VM.
    /// </summary>
    internal Lua CheckAlive()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("the Lua environment can only be used from the thread that created it");
        return state;
    }

    /// <summary>Marks the start of a stretch in which Lua may run; returns the stack top to restore.</summary>
    internal int BeginCall()
    {
        // The clock is read by the budget hook, the first time it sees this call, not here on every call.
        if (activeCalls++ == 0)
            outerCalls++;
        return LuaApi.GetTop(state.Handle);
    }

    internal void EndCall()
    {
        if (--activeCalls == 0 && closeRequested)
            Close();
    }

    /// <summary>
    /// Calls the function below its <paramref name="arguments"/> on the stack, with the error
    /// handler at <paramref name="handlerIndex"/>; throws <see cref="LuaException"/> on error.
    /// </summary>
    internal void ProtectedCall(int arguments, int results, int handlerIndex)
    {
        int mark = memory.EnterScript();
        var status = (LuaStatus)LuaApi.PCall(state.Handle, arguments, results, handlerIndex, IntPtr.Zero, IntPtr.Zero);
        memory.Restore(mark);
        if (pendingError is { } unraised && activeCalls == 1)
        {
            // A failure the hook could not raise (the member ran where hooks are off, or its thread ended).
            pendingError = null;
            if (status == LuaStatus.OK)
            {
                LuaApi.SetTop(state.Handle, handlerIndex);
                throw new LuaException(unraised, null);
            }
        }
        if (status == LuaStatus.ErrMem)
            throw OutOfMemory();
        if (status != LuaStatus.OK)
            throw ReadError();
    }

    /// <summary>Pushes the error handler and helper <paramref name="name"/>; returns the top before them.</summary>
    internal int BeginHelper(string name)
    {
        int top = BeginCall();
        state.RawGetInteger(LuaRegistry.Index, HandlerRef);
        state.RawGetInteger(LuaRegistry.Index, HelperRef(name));
        return top;
    }

    internal void EndHelper(int top)
    {
        state.SetTop(top);
        EndCall();
    }

    /// <summary>
    /// Pushes a .NET C function inside the Lua wrapper that raises the failures it reports (see
    /// <see cref="LuaPrelude"/>) and keeps the delegate alive.
    /// </summary>
    internal void PushWrapped(KeraLua.LuaFunction function)
    {
        keepAlive.Add(function);
        int top = BeginCall();
        try
        {
            state.RawGetInteger(LuaRegistry.Index, HandlerRef);
            state.RawGetInteger(LuaRegistry.Index, HelperRef("wrap"));
            state.PushCFunction(function);
            ProtectedCall(1, 1, top + 1);
            state.Replace(top + 1);
            state.SetTop(top + 1);
        }
        catch
        {
            state.SetTop(top);
            throw;
        }
        finally
        {
            EndCall();
        }
    }

    /// <summary>
    /// Called by a .NET member that failed, as its last act before returning to Lua (return the
    /// result): the failure is raised as a Lua error at the next Lua instruction of the calling
    /// thread, by the sandbox's hook, with the position of the script line that made the call.
    /// Nothing unwinds .NET frames.
    /// </summary>
    internal int RaiseOnReturn(IntPtr thread, string message)
    {
        pendingError = ScriptPosition(thread) + message;
        LuaApi.SetHook(thread, hookFunction, LuaHookCountMask, 1);
        return 0;
    }

    /// <summary>
    /// A handle to <paramref name="target"/> for a C closure's upvalue. The environment keeps the
    /// target alive; the handle itself is weak, so an environment nobody disposed can still be
    /// collected and closed by its finalizer.
    /// </summary>
    internal IntPtr Pin(object target)
    {
        anchored.Add(target);
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(target, System.Runtime.InteropServices.GCHandleType.Weak);
        pinned.Add(handle);
        return System.Runtime.InteropServices.GCHandle.ToIntPtr(handle);
    }

    private void FreePinned()
    {
        foreach (var handle in pinned)
            handle.Free();
        pinned.Clear();
        anchored.Clear();
    }

    /// <summary>Keeps a delegate handed to Lua as a C function alive as long as the VM.</summary>
    internal void KeepAlive(KeraLua.LuaFunction function) => keepAlive.Add(function);

    internal int HelperRef(string name)
    {
        if (helperRefs.TryGetValue(name, out int reference))
            return reference;
        state.RawGetInteger(LuaRegistry.Index, HelpersRef);
        LuaApi.PushString(state, name);
        state.RawGet(-2);
        reference = state.Ref(LuaRegistry.Index);
        state.Pop(1);
        helperRefs[name] = reference;
        return reference;
    }

    internal void CountReference() => Interlocked.Increment(ref liveReferences);

    /// <summary>Called from finalizers (any thread): the reference is released on the next <see cref="Tick"/>.</summary>
    internal void QueueRelease(int reference) => releasedReferences.Enqueue(reference);

    /// <summary>Releases at once on the environment's thread, otherwise on the next <see cref="Tick"/>.</summary>
    internal void Release(int reference)
    {
        if (IsDisposed)
            return;
        if (Environment.CurrentManagedThreadId != ownerThread)
        {
            QueueRelease(reference);
            return;
        }
        state.Unref(LuaRegistry.Index, reference);
        Interlocked.Decrement(ref liveReferences);
    }

    internal string AsMessage(int index) =>
        state.Type(index) == LuaType.String ? LuaApi.ToText(state, index) ?? "" : "(error object is a " + state.TypeName(state.Type(index)) + " value)";

    private LuaException OutOfMemory()
    {
        string message = AsMessage(-1) + ": scripts may hold at most "
            + (Options.MemoryLimit / (1024.0 * 1024)).ToString("0.#", CultureInfo.InvariantCulture) + " MB";
        state.Pop(1);
        return new LuaException(message, null);
    }

    private LuaException ReadError()
    {
        string message = AsMessage(-1);
        state.RawGetInteger(LuaRegistry.Index, lastErrorRef);
        LuaApi.PushString(state, "traceback");
        state.RawGet(-2);
        string? traceback = state.Type(-1) == LuaType.String ? LuaApi.ToText(state, -1) : null;
        state.Pop(1);
        LuaApi.PushString(state, "traceback");
        state.PushNil();
        state.RawSet(-3);
        state.Pop(1);
        return new LuaException(message, traceback);
    }

    private void RunSetupChunk(string source, string name, Action pushArguments, int results)
    {
        int top = state.GetTop();
        if (state.LoadString(source, name) != LuaStatus.OK)
            throw new InvalidOperationException("binding setup failed: " + state.ToString(-1, false));
        pushArguments();
        if (state.PCall(state.GetTop() - top - 1, results, 0) != LuaStatus.OK)
            throw new InvalidOperationException("binding setup failed: " + state.ToString(-1, false));
    }

    private int RefGlobals()
    {
        state.PushGlobalTable();
        CountReference();
        return state.Ref(LuaRegistry.Index);
    }

    private void InstallSearcher()
    {
        KeraLua.LuaFunction find = FindModule;
        int top = state.GetTop();
        state.GetGlobal("table");
        state.GetField(-1, "insert");
        state.GetGlobal("package");
        state.GetField(-1, "searchers");
        state.Remove(-2);
        state.PushInteger(2);
        int helperTop = BeginHelper("searcher");
        try
        {
            PushWrapped(find);
            LuaApi.PushString(state, AllowsBinaryChunks ? "bt" : "t");
            ProtectedCall(2, 1, helperTop + 1);
            state.Replace(helperTop + 1);
            state.SetTop(helperTop + 1);
        }
        finally
        {
            EndCall();
        }
        // table.insert(package.searchers, 2, searcher)
        if (state.PCall(3, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException("binding setup failed: " + state.ToString(-1, false));
        state.SetTop(top);
    }

    /// <summary>The searcher's .NET half: (name) → source, path | nil, reason.</summary>
    private int FindModule(IntPtr statePointer)
    {
        var lua = Lua.FromIntPtr(statePointer);
        string failure;
        int mark = memory.EnterHost();
        try
        {
            string requested = LuaApi.ToText(lua, 1) ?? "";
            foreach (var loader in loaders.ToArray())
            {
                string path = requested;
                var bytes = loader(ref path);
                if (bytes is null)
                    continue;
                LuaApi.PushBytes(lua, bytes);
                LuaApi.PushString(lua, path);
                return 2;
            }
            lua.PushNil();
            LuaApi.PushString(lua, "\n\tno custom loader found '" + requested + "'");
            return 2;
        }
        catch (Exception e)
        {
            failure = "custom loader failed: " + e.Message;
        }
        finally
        {
            memory.Restore(mark);
        }
        return ObjectTranslator.PushFailure(lua, failure);
    }

    /// <summary>
    /// The hook's question: the message of a .NET member's failure waiting to be raised
    /// (<see cref="RaiseOnReturn"/>), which it takes; else true once the outermost call from .NET has
    /// run longer than its budget, counted from the hook's first look at that call (at most one hook
    /// interval after it began); else false. With a true argument only the budget is asked.
    /// </summary>
    private int HookCheck(IntPtr statePointer)
    {
        if (pendingError is { } message && LuaApi.Type(statePointer, 1) is LuaType.None or LuaType.Nil)
        {
            pendingError = null;
            int mark = memory.EnterHost();
            LuaApi.PushString(Lua.FromIntPtr(statePointer), message);
            memory.Restore(mark);
            return 1;
        }

        bool over = false;
        if (activeCalls > 0)
        {
            long now = Stopwatch.GetTimestamp();
            if (timedCall != outerCalls)
            {
                timedCall = outerCalls;
                callStarted = now;
            }
            over = now - callStarted > budgetTicks;
        }
        LuaApi.PushBoolean(statePointer, over);
        return 1;
    }

    /// <summary>
    /// (name, write) → the real path when scripts may open it, else nil and the reason; see
    /// <see cref="ScriptFolders"/>. Never raises.
    /// </summary>
    private int ResolvePath(IntPtr statePointer)
    {
        int mark = memory.EnterHost();
        try
        {
            var lua = Lua.FromIntPtr(statePointer);
            string name = LuaApi.ToText(lua, 1) ?? "";
            if (Options.Folders.TryResolve(name, lua.ToBoolean(2), out var resolved, out var reason))
            {
                LuaApi.PushString(lua, resolved);
                return 1;
            }
            lua.PushNil();
            LuaApi.PushString(lua, reason);
            return 2;
        }
        catch (Exception e)
        {
            var lua = Lua.FromIntPtr(statePointer);
            lua.PushNil();
            LuaApi.PushString(lua, "cannot check the file name: " + e.Message);
            return 2;
        }
        finally
        {
            memory.Restore(mark);
        }
    }

    /// <summary>"chunk:line: " of the nearest script function on <paramref name="thread"/>'s stack (the binding's and the sandbox's own Lua helpers and C functions passed over).</summary>
    private static string ScriptPosition(IntPtr thread)
    {
        var lua = Lua.FromIntPtr(thread);
        var frame = new LuaDebug();
        for (int level = 1; level < 12 && lua.GetStack(level, ref frame) != 0; level++)
        {
            if (!lua.GetInfo("Sl", ref frame) || frame.CurrentLine <= 0)
                continue;
            if (frame.Source is "=binding" or "=sandbox")
                continue;
            return frame.ShortSource + ":" + frame.CurrentLine.ToString(CultureInfo.InvariantCulture) + ": ";
        }
        return "";
    }

    private void ReleaseQueuedReferences()
    {
        while (releasedReferences.TryDequeue(out int reference))
            Release(reference);
    }

    private void Close()
    {
        closeRequested = false;
        Types.Clear();
        Modules.ModuleFiles.Unregister(state);
        state.Close();
        memory.Release();
        Objects.Clear();
        releasedReferences.Clear();
        keepAlive.Clear();
        FreePinned();
        liveReferences = 0;
    }
}
