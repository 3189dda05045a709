using System.Globalization;
using Corvel.Engine;
using Corvel.Engine.Events;
using Corvel.Engine.Networking;
using Corvel.Lua;
using Corvel.Lua.Modules.Json;
using Corvel.Lua.Modules.Protobuf;
using Networks;
using LuaFunction = Corvel.Lua.LuaFunction;

namespace Corvel;

/// <summary>
/// Owns the app's Lua environment: creates it with the exposed types, the script-package loader and
/// the built-in modules, starts the game's main module, runs the per-frame heartbeat (housekeeping,
/// script timers, the registered TCP client's event pump), forwards focus and quit notices, and
/// retires the environment for an in-app restart.
/// </summary>
public partial class XLuaManager : MonoSingleton<XLuaManager>
{
    /// <summary>Folder below the data folder holding loose script files in simulation mode.</summary>
    public const string luaScriptsFolder = "AssetPackage";

    public const string gameMainScriptName = "Start.Lua.GameMain";

    /// <summary>Prefix of the host's error lines about script failures.</summary>
    public const string LuaBindingName = "Corvel.Lua";

    /// <summary>
    /// A slot for a module-require function; nothing in the shell fills it. While it is empty,
    /// <see cref="Require"/> uses the environment's own <c>require</c>.
    /// </summary>
    public Func<string, LuaTable?>? require;

    /// <summary>
    /// A module to start instead of <see cref="gameMainScriptName"/> (the app's --start): required from its
    /// package, then its <c>Start(param)</c> is called when it returns a table that has one. Empty: GameMain.
    /// </summary>
    public string startModule = "";

    /// <summary>The TCP client pumped by the heartbeat; set by the scripts.</summary>
    public ZbTcpNetwork? network;

    /// <summary>The environment; null before the first start and after <see cref="Reset"/> or <see cref="Dispose"/>.</summary>
    public LuaEnv? luaEnv;

    /// <summary>Set by <see cref="Reset"/>: focus and quit notices are not forwarded until <see cref="StartGame"/>.</summary>
    public bool reset;

    /// <summary>Key of <see cref="Decrypt"/>; a setting (see <see cref="ScriptKeys"/>).</summary>
    public static string secretKey = ScriptKeys.XorKey();

    /// <summary>Creates the environment, requires the main module and calls <c>GameMain.Start</c> with the game parameter.</summary>
    public void StartGame()
    {
        InitLuaEnv();
        reset = false;
        if (startModule.Length > 0)
        {
            StartModule(startModule);
            return;
        }

        SafeDoString(string.Format(CultureInfo.InvariantCulture, "require('{0}')", gameMainScriptName));

        // The parameter travels as a Lua string argument: spliced into chunk text, a quote in it
        // would end the string and the rest would run as code.
        SafeCall("GameMain.Start", GameParam());
    }

    /// <summary>Runs <paramref name="text"/> as the chunk "chunk"; every failure is logged, nothing returned.</summary>
    public void SafeDoString(string text)
    {
        if (luaEnv is null)
        {
            return;
        }

        try
        {
            luaEnv.DoString(text, "chunk");
        }
        catch (Exception ex)
        {
            LogScriptFailure(ex);
        }
    }

    /// <summary>
    /// Calls the global function at dotted path <paramref name="funcName"/> with <paramref name="args"/>
    /// as Lua values (strings arrive unchanged, whatever they hold); every failure is logged. Does
    /// nothing without an environment or when there is no such function.
    /// </summary>
    public void SafeCall(string funcName, params object?[] args)
    {
        if (luaEnv is null)
        {
            return;
        }

        try
        {
            using var function = luaEnv.Global.Get<LuaFunction>(funcName);
            function?.Call(args);
        }
        catch (Exception ex)
        {
            LogScriptFailure(ex);
        }
    }

    /// <summary>Hands a push message to <c>GameMain.OnReceivedMessage</c> as its one string argument.</summary>
    public void OnReceivedMessage(string titleAndContent) => SafeCall("GameMain.OnReceivedMessage", titleAndContent);

    /// <summary>Runs the module file at <paramref name="path"/> (looked up like <c>require</c> does); its first result when that is a table.</summary>
    public LuaTable? DoFile(string path)
    {
        var env = luaEnv ?? throw new InvalidOperationException("the Lua environment has not been started");
        var bytes = CustomLoader(ref path);
        if (bytes is null)
        {
            return null;
        }

        var results = env.DoString(bytes, path);
        return results.Length > 0 ? results[0] as LuaTable : null;
    }

    /// <summary>The module <paramref name="path"/> through the <see cref="require"/> slot, else through Lua's <c>require</c>.</summary>
    public LuaTable? Require(string path)
    {
        if (require is not null)
        {
            return require(path);
        }

        var env = luaEnv ?? throw new InvalidOperationException("the Lua environment has not been started");
        using var luaRequire = env.Global.Get<LuaFunction>("require")!;
        var results = luaRequire.Call(path);
        return results.Length > 0 ? results[0] as LuaTable : null;
    }

    /// <summary>The global function at dotted path <paramref name="funcName"/>.</summary>
    public LuaFunction? GetGlobalFunction(string funcName)
    {
        var env = luaEnv ?? throw new InvalidOperationException("the Lua environment has not been started");
        return env.Global.Get<LuaFunction>(funcName);
    }

    /// <summary>The function at <paramref name="funcName"/> inside the global table at <paramref name="luaName"/>; a missing table is an error.</summary>
    public LuaFunction? GetGlobalFunction(string luaName, string funcName)
    {
        var env = luaEnv ?? throw new InvalidOperationException("the Lua environment has not been started");
        using var table = env.Global.Get<LuaTable>(luaName)
            ?? throw new InvalidOperationException("no Lua table at '" + luaName + "'");
        return table.Get<LuaFunction>(funcName);
    }

    public LuaEnv? GetLuaEnv() => luaEnv;

    /// <summary>Registers the TCP client whose events and packets the heartbeat delivers.</summary>
    public void SetNetWork(ZbTcpNetwork? net) => network = net;

    /// <summary>
    /// Retires the environment for a restart: the script packages are unloaded, notices stop, and
    /// the environment is closed. Shell objects still holding its functions (timers, network, HTTP
    /// and WebSocket callbacks) drop them instead of calling into the closed state.
    /// </summary>
    public void Reset()
    {
        foreach (var bundle in abDict.Values)
        {
            bundle.Unload(true);
        }

        abDict.Clear();
        reset = true;
        try
        {
            DisposeLuaEnv();
        }
        catch (Exception ex)
        {
            Debug.LogError(LuaBindingName + string.Format(CultureInfo.InvariantCulture, " exception : {0}\n {1}", ex.Message, ex.StackTrace));
        }

        luaEnv = null;
    }

    /// <summary>
    /// Closes the environment. Called from a script, the state closes as soon as control leaves Lua;
    /// until then, and after, every call into it is refused.
    /// </summary>
    public void DisposeLuaEnv()
    {
        var env = luaEnv;
        luaEnv = null;
        env?.Dispose();
    }

    public override void Dispose()
    {
        if (luaEnv is not null)
        {
            luaEnv.Dispose();
            luaEnv = null;
        }
    }

    /// <summary>
    /// The repeating-key XOR of the scripts: unscrambles (or scrambles) <paramref name="data"/> in place
    /// with <see cref="secretKey"/>, and returns it. Scripts pass a copy (byte arrays cross as Lua
    /// strings), so they take the result.
    /// </summary>
    public static byte[] Decrypt(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var key = secretKey;
        ArgumentException.ThrowIfNullOrEmpty(key, nameof(secretKey));
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = (byte)(data[i] ^ (byte)key[i % key.Length]);
        }

        return data;
    }

    /// <summary>Builds a new environment; one still open is retired first.</summary>
    internal void InitLuaEnv()
    {
        if (!AssetBundleMgr.SimulateAssetBundleInEditor)
        {
            LoadLuaAssetBundle("start");
        }

        if (luaEnv is not null)
        {
            DisposeLuaEnv();
        }

        // From now on local files reach web requests (and so the scripts' HTTP helper) only from the script folders.
        LocalFileGate.Check ??= ScriptPaths.Readable;
        // Script listeners on engine events (a button's click, a long press) are dropped once their scripts close.
        ListenerGate.Live ??= listener => ScriptCallback.Live(listener);
        var env = new LuaEnv(ScriptLimits.Options());
        env.Expose(ExampleGenConfig.ExposedTypes);
        env.AddLoader(CustomLoader);
        env.AddBuildin("pb", PbModule.Opener);
        env.AddBuildin("rapidjson", RapidJsonModule.Opener);
        luaEnv = env;
    }

    /// <summary>The heartbeat: housekeeping, script timers, then the TCP client's events and packets.</summary>
    protected override void Update()
    {
        if (luaEnv is null)
        {
            return;
        }

        luaEnv.Tick();
        LuaTimer.tick(Time.unscaledDeltaTime);
        network?.UpdateNetwork();
    }

    /// <summary>Forwards to <c>GameMain.OnApplicationFocus</c>; a script error here reaches the engine's handler.</summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (reset || luaEnv is null)
        {
            return;
        }

        using var onFocus = GetGlobalFunction("GameMain", "OnApplicationFocus");
        onFocus?.Call(hasFocus);
    }

    protected override void OnApplicationQuit()
    {
        if (reset || luaEnv is null)
        {
            return;
        }

        SafeDoString("GameMain.OnApplicationQuit()");
    }

    /// <summary>The environment ends with its object: nothing can call into it afterwards.</summary>
    protected override void OnDestroy()
    {
        Dispose();
        base.OnDestroy();
    }

    /// <summary>Requires <paramref name="module"/> from its package and calls the <c>Start</c> of the table it returns, if any.</summary>
    private void StartModule(string module)
    {
        Debug.Log("StartGame: module " + module + " instead of " + gameMainScriptName);
        LoadLuaAssetBundle(GetModuleName(GetLuaFileName(module)));
        try
        {
            using var table = Require(module);
            using var start = table?.Get<LuaFunction>("Start");
            start?.Call(GameParam());
        }
        catch (Exception ex)
        {
            LogScriptFailure(ex);
        }
    }

    private static string GameParam() => UpdateManager.Instance.GameParam ?? UpdateManager.UpdateFromServer;

    private static void LogScriptFailure(Exception ex) =>
        Debug.LogError(LuaBindingName + string.Format(CultureInfo.InvariantCulture, " iexception : {0}\n {1}", ex.Message, ex.StackTrace));
}
