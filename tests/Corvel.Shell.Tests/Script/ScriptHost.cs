using System.Text;
using Corvel.Content.Build;
using Corvel.Engine;

namespace Corvel.Shell.Tests.Script;

/// <summary>
/// A headless world with a script host whose packages are real bundles, written by the content
/// tool's script packager into "luabytes/" of a load root in the save folder. Disposing resets the
/// host (the script packages are static) and ends the world.
/// </summary>
public sealed class ScriptHost : IDisposable
{
    private readonly string _previousLoadRoot;
    private readonly bool _ownsWorld;

    public ScriptHost(bool pacing = false)
        : this(new TestHost(pacing), null, ownsWorld: true)
    {
    }

    /// <summary>Scripts inside another fixture's world, their packages beside the bundles of <paramref name="loadRoot"/>; the world stays that fixture's.</summary>
    public ScriptHost(TestHost world, string loadRoot)
        : this(world, loadRoot, ownsWorld: false)
    {
    }

    private ScriptHost(TestHost world, string? loadRoot, bool ownsWorld)
    {
        Test = world;
        _ownsWorld = ownsWorld;
        _previousLoadRoot = AssetBundleMgr.LoadABPath;
        LoadRoot = loadRoot ?? Path.Combine(Application.persistentDataPath, "root");
        Directory.CreateDirectory(Path.Combine(LoadRoot, XLuaManager.ScriptPackageFolder));
        AssetBundleMgr.LoadABPath = LoadRoot;
        LuaTimer.init();
    }

    public TestHost Test { get; }

    public string LoadRoot { get; }

    public XLuaManager Manager => XLuaManager.Instance;

    public IEnumerable<string> Lines => Test.Log.Select(l => l.Text);

    /// <summary>Writes the package of <paramref name="module"/> (folder "lua/" + module) with the given scripts (path below "lua/" → source).</summary>
    public string WritePackage(string module, params (string Path, string Source)[] scripts)
    {
        var files = scripts.Select(s => new SourceFile("lua/" + s.Path, "lua/" + s.Path, Encoding.UTF8.GetBytes(s.Source))).ToList();
        var writer = ScriptPackage.Build(module, files);
        var file = Path.Combine(LoadRoot, writer.BundleName);
        writer.WriteFile(file);
        return file;
    }

    /// <summary>A start package whose GameMain records its calls in the global list <c>calls</c>.</summary>
    public void WriteRecordingStart(string extra = "")
    {
        WritePackage("Start", ("Start/Lua/GameMain.lua", """
            calls = {}
            GameMain = {}
            function GameMain.Start(param) calls[#calls + 1] = "Start:" .. param end
            function GameMain.OnApplicationFocus(focus) calls[#calls + 1] = "Focus:" .. tostring(focus) end
            function GameMain.OnApplicationQuit() CS.Corvel.Engine.Debug.Log("quit forwarded") end
            function GameMain.OnReceivedMessage(text) calls[#calls + 1] = "Message:" .. text end
            """ + "\n" + extra));
    }

    /// <summary>The recorded calls of the running scripts.</summary>
    public string[] Calls()
    {
        using var calls = Manager.luaEnv!.Global.Get<Corvel.Lua.LuaTable>("calls")!;
        return Enumerable.Range(1, (int)calls.Length).Select(i => calls.Get<string>(i)!).ToArray();
    }

    /// <summary>Ends its own world (which closes the environment) and forgets the static script packages.</summary>
    public void Dispose()
    {
        if (_ownsWorld)
        {
            Test.Dispose();
        }

        foreach (var bundle in XLuaManager.abDict.Values)
        {
            bundle.Unload(true);
        }

        XLuaManager.abDict.Clear();
        AssetBundleMgr.LoadABPath = _previousLoadRoot;
    }
}
