/*
 * Covers the life of the script host: starting from a package, finding modules, loading and
 * unloading packages, forwarding notices, restarting and failing. Most tests write packages to the
 * load root, call StartGame or LoadLuaAssetBundle, and then inspect the calls list, the log or the
 * static abDict. StartGame must come after the packages and the start settings are in place,
 * because it reads them. Reset closes the environment and empties abDict, so a test that needs the
 * old environment afterwards stores it in a local first.
 */
using System.Text;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel.Shell.Tests.Script;

/// <summary>
/// The host, its package dictionary and the load path are shared process-wide. Being in one xUnit
/// collection keeps these tests from running in parallel with the others that use them.
/// </summary>
[Collection("Engine")]
public sealed class XLuaManagerTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void StartGame_requires_GameMain_from_the_start_package_and_passes_the_game_parameter_unchanged()
    {
        _host.WriteRecordingStart();
        // Quotes, backslashes and line breaks must neither break the call nor run as code.
        const string param = "a\"b\\c\nd'); calls[#calls + 1] = 'injected' --";
        // Has to be set before StartGame, which hands it to GameMain.Start.
        UpdateManager.Instance.GameParam = param;

        _host.Manager.StartGame();

        Assert.Equal(["Start:" + param], _host.Calls());
        // Packages are recorded under lower-case names, although the folder is called "Start".
        Assert.True(XLuaManager.abDict.ContainsKey("start"));
        Assert.Empty(_host.Test.Errors);
    }

    /// <summary>
    /// The first case returns a table whose Start function receives the game parameter; the second
    /// returns nothing, and running its body is enough. The second name also differs in case from
    /// the file Lobby/Main.lua and is still found.
    /// </summary>
    [Theory]
    [InlineData("Lobby.Main", "return { Start = function(param) calls = { 'Lobby:' .. param } end }", "Lobby:all")]
    [InlineData("lobby.main", "calls = { 'ran without a Start' }", "ran without a Start")]
    public void A_start_module_runs_from_its_package_instead_of_GameMain(string module, string source, string expected)
    {
        // The usual start package is present on purpose: had GameMain run as well, "Start:all"
        // would show up in calls.
        _host.WriteRecordingStart();
        _host.WritePackage("Lobby", ("Lobby/Main.lua", source));
        UpdateManager.Instance.GameParam = "all";
        _host.Manager.startModule = module;

        _host.Manager.StartGame();

        Assert.Equal([expected], _host.Calls());
        Assert.True(XLuaManager.abDict.ContainsKey("lobby"));
        Assert.Empty(_host.Test.Errors);
    }

    [Fact]
    public void A_start_module_that_cannot_be_found_is_an_error_in_the_log()
    {
        _host.WriteRecordingStart();
        _host.Manager.startModule = "Missing.Screen";

        // The missing module does not throw out of StartGame; it is visible only in the error log.
        _host.Manager.StartGame();

        Assert.Contains(_host.Test.Errors, e => e.Contains("Missing.Screen", StringComparison.Ordinal));
    }

    [Fact]
    public void Push_message_texts_arrive_as_one_string_argument()
    {
        _host.WriteRecordingStart();
        _host.Manager.StartGame();
        // Holds quotes, a backslash, a line break and a closing long bracket, which would end a
        // Lua literal early if the text were pasted into source code.
        const string text = "Title\n\"quoted\" \\ back'slash ]] end) os.exit() --";

        _host.Manager.OnReceivedMessage(text);

        Assert.Equal("Message:" + text, _host.Calls()[^1]);
    }

    [Fact]
    public void Modules_are_found_in_their_package_by_first_segment_without_regard_to_case()
    {
        _host.WriteRecordingStart();
        var main = "return { name = 'lobby main', util = require('Lobby.Common.Util').value }";
        _host.WritePackage("Lobby", ("Lobby/Main.lua", main), ("Lobby/Common/Util.lua", "return { value = 42 }"));
        _host.Manager.StartGame();

        // StartGame has loaded only the start package, so Lobby must be loaded before its modules
        // can be found. The upper-case spelling refers to the same package.
        _host.Manager.LoadLuaAssetBundle("LOBBY");
        var name = "Lobby.Main";
        // The loader returns the source bytes and rewrites name to the asset path, with dots
        // turned into slashes and ".lua" added.
        var bytes = XLuaManager.CustomLoader(ref name);

        Assert.Equal("Lobby/Main.lua", name);
        Assert.Equal(Encoding.UTF8.GetBytes(main), bytes);
        // Loading this module in turn requires Lobby.Common.Util, so the value 42 shows that
        // nested requires go through the same lookup.
        using var lobby = _host.Manager.Require("lobby.Main")!;
        Assert.Equal("lobby main", lobby.Get<string>("name"));
        Assert.Equal(42L, lobby.Get<long>("util"));
    }

    [Theory]
    [InlineData("socket.core", "socket/core.lua")]
    [InlineData("libpdebug", "libpdebug.lua")]
    [InlineData("corvellua.util", "corvellua/util.lua")]
    public void Modules_of_the_binding_of_sockets_and_the_debugger_are_declined_silently(string module, string rewritten)
    {
        // This package holds a script that would match "socket.core" when case is ignored. The
        // null result therefore comes from the name itself and not from a missing file.
        _host.WritePackage("Socket", ("Socket/Core.lua", "return {}"));
        _host.Manager.LoadLuaAssetBundle("socket");

        var name = module;
        Assert.Null(XLuaManager.CustomLoader(ref name));
        // The name is rewritten even when the module is declined, but no "not find" line is
        // logged.
        Assert.Equal(rewritten, name);
        Assert.DoesNotContain(_host.Lines, l => l.Contains("not find", StringComparison.Ordinal));
    }

    [Fact]
    public void A_module_whose_package_is_not_loaded_is_reported_and_require_fails_in_Lua()
    {
        _host.WriteRecordingStart();
        _host.Manager.StartGame();

        var name = "config";
        Assert.Null(XLuaManager.CustomLoader(ref name));

        // A name without a dot has no package segment, so the whole file name is logged as
        // moduleName. For Games.Keno below it is the lower-case first segment, "games".
        Assert.Contains("not find moduleName = config.lua  filePath = config.lua", _host.Lines);
        var error = Assert.Throws<LuaException>(() => _host.Manager.luaEnv!.DoString("require('Games.Keno')"));
        Assert.Contains("module 'Games.Keno' not found", error.LuaMessage, StringComparison.Ordinal);
        Assert.Contains("not find moduleName = games  filePath = Games/Keno.lua", _host.Lines);
    }

    [Fact]
    public void Only_the_exact_asset_name_is_a_module_not_a_same_named_file_in_another_folder()
    {
        _host.WritePackage("Lobby", ("Lobby/Common/Util.lua", "return 1"));
        _host.Manager.LoadLuaAssetBundle("lobby");

        // Asks for Lobby/Util.lua while the package holds only Lobby/Common/Util.lua. A match on
        // the bare file name would wrongly succeed here.
        var name = "Lobby.Util";
        Assert.Null(XLuaManager.CustomLoader(ref name));
    }

    [Fact]
    public void A_recorded_package_is_not_read_again_and_a_missing_one_is_logged_and_not_recorded()
    {
        var file = _host.WritePackage("Lobby", ("Lobby/Main.lua", "return 1"));
        _host.Manager.LoadLuaAssetBundle("lobby");
        var first = XLuaManager.abDict["lobby"];
        // With the file gone, a second read would fail, so the unchanged bundle below shows that
        // the recorded one is reused.
        File.Delete(file);

        _host.Manager.LoadLuaAssetBundle("Lobby");
        _host.Manager.LoadLuaAssetBundle("Plinko");

        Assert.Same(first, XLuaManager.abDict["lobby"]);
        Assert.False(XLuaManager.abDict.ContainsKey("plinko"));
        // The failure is logged with the lower-case path; leaving it out of abDict means a later
        // call can try again.
        Assert.Contains(_host.Lines, l => l.StartsWith("------模块加载失败----- loadPath = " + _host.LoadRoot + "/luabytes/plinko", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("../root/luabytes/lobby")]
    public void A_module_name_that_would_leave_the_package_folder_loads_nothing(string module)
    {
        // A valid package exists on disk, yet names with parent-folder segments are handled as a
        // failed load: logged, and nothing recorded.
        _host.WritePackage("Lobby", ("Lobby/Main.lua", "return 1"));

        _host.Manager.LoadLuaAssetBundle(module);

        Assert.Empty(XLuaManager.abDict);
        Assert.Contains(_host.Lines, l => l.StartsWith("------模块加载失败-----", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_package_file_is_a_logged_failure()
    {
        File.WriteAllBytes(Path.Combine(_host.LoadRoot, "luabytes", "broken"), [1, 2, 3, 0, 9]);

        // The content is no valid bundle. The failure ends in the log and not in an exception,
        // just as for a missing file.
        _host.Manager.LoadLuaAssetBundle("broken");

        Assert.Empty(XLuaManager.abDict);
        Assert.Contains(_host.Lines, l => l.StartsWith("------模块加载失败----- loadPath = ", StringComparison.Ordinal));
    }

    [Fact]
    public void UnLoadLuaAssetBundle_forgets_the_package_so_its_modules_are_no_longer_found()
    {
        _host.WritePackage("Lobby", ("Lobby/Main.lua", "return 1"));
        _host.Manager.LoadLuaAssetBundle("lobby");
        var bundle = XLuaManager.abDict["lobby"];

        _host.Manager.UnLoadLuaAssetBundle("LOBBY");

        Assert.False(XLuaManager.abDict.ContainsKey("lobby"));
        // The reference taken earlier is not null in C# terms; the engine's own == reports an
        // unloaded object as null. Assert.Null would compare the plain reference and fail.
        Assert.True(bundle == null, "the bundle is unloaded");
        var name = "Lobby.Main";
        Assert.Null(XLuaManager.CustomLoader(ref name));
    }

    [Fact]
    public void Heartbeat_ticks_housekeeping_and_script_timers_only_while_an_environment_runs()
    {
        _host.WriteRecordingStart("""
            fired = 0
            CS.Corvel.LuaTimer.Add(100, 100, function(sn) fired = fired + 1 return true end)
            """);
        _host.Manager.StartGame();
        // Kept in a local because the manager's luaEnv is null after Reset.
        var env = _host.Manager.luaEnv!;

        // One 20 ms step per frame: the timer fires at steps 6, 12, 18 and 24.
        _host.Test.Host.RunFrames(27, 0.02);
        Assert.Equal(4L, env.Global.Get<long>("fired"));

        _host.Manager.Reset();
        // Enough frames for the timer to come due again; a call into the closed environment would
        // show up as an error.
        _host.Test.Host.RunFrames(30, 0.02);
        Assert.Null(_host.Manager.luaEnv);
        Assert.True(env.IsDisposed);
        Assert.Empty(_host.Test.Errors);
    }

    [Fact]
    public void Heartbeat_housekeeping_releases_the_references_the_shell_dropped()
    {
        _host.WriteRecordingStart();
        _host.Manager.StartGame();
        var env = _host.Manager.luaEnv!;
        var before = env.ReferenceCount;
        DropTables(env, 50);
        // Every returned table holds one reference in the environment until its C# wrapper is
        // released.
        Assert.Equal(before + 50, env.ReferenceCount);

        // The collector finalizes the dropped wrappers, and the frame that follows lets the
        // heartbeat release their Lua references. All three steps are needed before the count can
        // be back at its start value.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _host.Test.Host.RunFrames(1);

        Assert.Equal(before, env.ReferenceCount);
    }

    [Fact]
    public void In_simulation_mode_no_package_is_loaded_and_modules_are_loose_files_under_AssetPackage()
    {
        var folder = Path.Combine(Application.dataPath, XLuaManager.luaScriptsFolder, "Start", "Lua");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "GameMain.lua"), "calls = {} GameMain = { Start = function(p) calls[1] = 'loose:' .. p end }");
        // A package is written as well, so "loose:all" instead of "Start:all" shows which of the
        // two sources was used.
        _host.WriteRecordingStart();
        // The flag is static, so the finally block must clear it even when an assertion fails, or
        // later tests would run in simulation mode.
        AssetBundleMgr.SimulateAssetBundleInEditor = true;
        try
        {
            _host.Manager.StartGame();
            _host.Manager.LoadLuaAssetBundle("lobby");

            Assert.Equal(["loose:all"], _host.Calls());
            Assert.Empty(XLuaManager.abDict);
            var escaping = "..." + "Corvel.secret";
            // Loose files are looked up by path, and a name with leading dots must yield nothing
            // in this mode too.
            Assert.Null(XLuaManager.CustomLoader(ref escaping));
        }
        finally
        {
            AssetBundleMgr.SimulateAssetBundleInEditor = false;
        }
    }

    [Fact]
    public void Focus_is_forwarded_until_Reset_and_again_after_the_next_start()
    {
        _host.WriteRecordingStart();
        _host.Manager.StartGame();

        _host.Test.Host.World.SendFocus(false);
        _host.Test.Host.World.SendFocus(true);
        Assert.Equal(["Start:all", "Focus:false", "Focus:true"], _host.Calls());

        _host.Manager.Reset();
        // No environment exists now, so the notice has to be ignored without an error.
        _host.Test.Host.World.SendFocus(false);
        Assert.True(_host.Manager.reset);
        Assert.Empty(_host.Test.Errors);

        _host.Manager.StartGame();
        _host.Test.Host.World.SendFocus(false);
        // The list comes from the new environment and holds just its own start and the one notice
        // sent after it.
        Assert.Equal(["Start:all", "Focus:false"], _host.Calls());
    }

    [Fact]
    public void Quit_is_forwarded_through_the_safe_runner_and_the_environment_ends_with_the_world()
    {
        _host.WriteRecordingStart();
        _host.Manager.StartGame();
        var env = _host.Manager.luaEnv!;

        _host.Test.Host.World.Quit();

        // The script's quit handler writes to the log and not to calls, because the list can no
        // longer be read once the environment is disposed.
        Assert.Contains("quit forwarded", _host.Lines);
        Assert.True(env.IsDisposed);
    }

    [Fact]
    public void Quit_is_not_forwarded_after_Reset()
    {
        _host.WriteRecordingStart();
        _host.Manager.StartGame();
        _host.Manager.Reset();

        _host.Test.Host.World.Quit();

        Assert.DoesNotContain("quit forwarded", _host.Lines);
    }

    [Fact]
    public void A_restart_runs_the_scripts_in_a_fresh_environment_and_old_timers_and_frame_hooks_are_dropped_not_called()
    {
        // A reused environment would count to 2; the value 1 further down shows that the globals
        // started afresh.
        _host.WriteRecordingStart("starts = (starts or 0) + 1");
        _host.Manager.StartGame();
        var old = _host.Manager.luaEnv!;
        // Registers a single timer, a repeating timer and a frame hook with objects that outlive
        // the environment. None is removed by the script.
        old.DoString("""
            marker = 'old'
            CS.Corvel.LuaTimer.AddDelay(200, function(sn) CS.Corvel.Engine.Debug.Log("old timer") end)
            CS.Corvel.LuaTimer.Add(20, 20, function(sn) CS.Corvel.Engine.Debug.Log("old repeating timer") return true end)
            CS.Corvel.UpdateManager.Instance:AddUpdateCallBack(function() CS.Corvel.Engine.Debug.Log("old frame hook") end)
            """);

        _host.Manager.Reset();
        Assert.Empty(XLuaManager.abDict);
        _host.Manager.StartGame();
        // 20 frames of 20 ms make 400 ms, well past the 200 ms timer, so all three old callbacks
        // would have had their turn.
        _host.Test.Host.RunFrames(20, 0.02);

        Assert.True(old.IsDisposed);
        Assert.NotSame(old, _host.Manager.luaEnv);
        Assert.Null(_host.Manager.luaEnv!.Global.Get<string>("marker"));
        Assert.Equal(1L, _host.Manager.luaEnv.Global.Get<long>("starts"));
        Assert.DoesNotContain(_host.Lines, l => l.StartsWith("old", StringComparison.Ordinal));
        Assert.Empty(_host.Test.Errors);
        // The hook is removed from the update delegate, not merely skipped.
        Assert.Null(UpdateManager.Instance.updateCallBack);
        Assert.True(XLuaManager.abDict.ContainsKey("start"), "the start package is loaded anew");
    }

    [Fact]
    public void A_script_can_reset_the_host_from_inside_a_call_and_the_old_state_closes_once_Lua_returns()
    {
        _host.WriteRecordingStart();
        _host.Manager.StartGame();
        var env = _host.Manager.luaEnv!;

        // Reset runs while Lua is still on the stack, so the state cannot be closed at that
        // moment. The statement after it still runs in the old state, and disposal is complete by
        // the time SafeDoString returns.
        _host.Manager.SafeDoString("CS.Corvel.XLuaManager.Instance:Reset() after = CS.Corvel.XLuaManager.Instance.luaEnv");

        Assert.True(env.IsDisposed);
        Assert.Null(_host.Manager.luaEnv);
        _host.Manager.StartGame();
        Assert.Equal(["Start:all"], _host.Calls());
    }

    [Fact]
    public void Script_failures_in_the_safe_runner_are_logged_and_the_caller_continues()
    {
        _host.WriteRecordingStart();
        _host.Manager.StartGame();

        // One failure occurs at run time and one while compiling. Both are logged under the same
        // prefix and neither reaches the caller, so the second call still runs.
        _host.Manager.SafeDoString("error('broken lobby')");
        _host.Manager.SafeDoString("this is not Lua");

        var errors = _host.Test.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("Corvel.Lua iexception : [string \"chunk\"]:1: broken lobby", errors[0], StringComparison.Ordinal);
        Assert.StartsWith("Corvel.Lua iexception : ", errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Without_an_environment_the_safe_runner_and_notices_do_nothing()
    {
        // StartGame has not been called, so there is no environment. The text would raise an error
        // if it ran, and the empty error list shows that it did not.
        _host.Manager.SafeDoString("error('never runs')");
        _host.Manager.OnReceivedMessage("hello");
        _host.Test.Host.World.SendFocus(false);
        _host.Test.Host.RunFrames(3);

        Assert.Empty(_host.Test.Errors);
    }

    [Fact]
    public void DoFile_runs_a_module_file_and_returns_its_table_and_global_lookups_find_functions()
    {
        _host.WriteRecordingStart();
        _host.WritePackage("Lobby", ("Lobby/Config.lua", "Lobby = { Rules = { Limit = function(n) return n * 2 end } } return { version = 3 }"), ("Lobby/Plain.lua", "return 7"));
        _host.Manager.StartGame();
        _host.Manager.LoadLuaAssetBundle("lobby");

        using var config = _host.Manager.DoFile("Lobby.Config")!;
        Assert.Equal(3L, config.Get<long>("version"));
        // DoFile hands back only tables: a module returning a number gives null, as does one that
        // is not found.
        Assert.Null(_host.Manager.DoFile("Lobby.Plain"));
        Assert.Null(_host.Manager.DoFile("Lobby.Missing"));
        using var limit = _host.Manager.GetGlobalFunction("Lobby.Rules.Limit")!;
        Assert.Equal(10L, limit.Call(5)[0]);
        using var viaTable = _host.Manager.GetGlobalFunction("Lobby.Rules", "Limit")!;
        // Both lookups reach the same Lua function, by full dotted path or by table path and key.
        // They may be separate wrappers, so Equal is used and not Same.
        Assert.Equal(limit, viaTable);
        // A missing table on the way raises an exception, unlike DoFile, which returns null for a
        // missing module.
        Assert.Throws<InvalidOperationException>(() => _host.Manager.GetGlobalFunction("Nowhere", "Limit"));
    }

    /// <summary>
    /// Creates the tables in a method of its own, so that no local of the calling test keeps a
    /// wrapper reachable when the collector runs.
    /// </summary>
    private static void DropTables(LuaEnv env, int count)
    {
        for (var i = 0; i < count; i++)
        {
            env.DoString("return {}");
        }
    }

    [Fact]
    public void The_scripts_reach_the_host_through_CS_and_get_the_built_in_modules()
    {
        _host.WriteRecordingStart();
        _host.Manager.StartGame();

        // The modules rapidjson and pb are required without any package holding them, so they must
        // come from the environment itself.
        var results = _host.Manager.luaEnv!.DoString("""
            local host = CS.Corvel.XLuaManager
            local json = require("rapidjson")
            local pb = require("pb")
            return host.luaScriptsFolder, host.Instance:GetLuaEnv() ~= nil, json.encode({1, 2}), type(pb.encode)
            """);

        Assert.Equal(["AssetPackage", true, "[1,2]", "function"], results);
    }
}
