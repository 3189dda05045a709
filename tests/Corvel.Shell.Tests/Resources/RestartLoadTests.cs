/*
 * Replays a script restart step by step with the static XLuaManager and AssetBundleMgr: old
 * scripts start, both managers reset, the manifest comes back, new scripts start. The pump decides
 * when pending loads may finish, and Drain runs them to their end. WriteStart replaces the start
 * package between the two script generations. The new scripts fetch their templates synchronously,
 * so the pending loads must have landed before they start.
 */
using System.Text;
using Corvel.Content.Build;
using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel.Shell.Tests.Resources;

/// <summary>
/// Template loads that a restart catches half-way: one the old scripts started that is still in flight
/// when the bundle manager resets, one started while no bundle manifest is held. After the restart the new
/// scripts build both templates with their art.
/// </summary>
[Collection("Engine")]
public sealed class RestartLoadTests : IDisposable
{
    private readonly BundleWorld _world = new(pacing: true);

    public RestartLoadTests()
    {
        _world.Manifest(("common", []), ("panels", ["common"]), ("later", ["common"]));
        _world.Write("common", BundleWorld.Art("common"));
        foreach (var name in new[] { "panels", "later" })
        {
            // Not in the local manifest: only the asynchronous fallback reads them.
            var writer = new BundleWriter(name);
            writer.AddTemplate("panel", BundleWorld.SpriteHolderTemplate);
            _world.Write(name, writer, listed: false);
        }

        AssetBundleMgr.Initialize();
    }

    public void Dispose()
    {
        // The script manager is a singleton, so its Lua environment would outlive the test. It is
        // closed while the world its objects belong to still exists.
        XLuaManager.Instance.Reset();
        _world.Dispose();
    }

    /// <summary>
    /// With true, the loads finish while no manifest is held; with false, they stay pending until
    /// Initialize has brought it back.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Loads_caught_by_a_restart_end_with_their_art_and_the_new_scripts_build_both_templates(bool landBeforeInitialize)
    {
        // The synchronous sprite request first holds common under the old scripts' name, so the
        // reset also meets a dependency that is already loaded.
        WriteStart("""
            GameMain = {}
            function GameMain.Start(param)
              local res = CS.Corvel.ResourcesManager.Instance
              res:GetSprite("common", "dot", "OldScripts")
              res:GetUiObjectAsync("panels", "panel", function(template, name) CS.Corvel.Engine.Debug.Log("old scripts called back") end, "OldScripts")
            end
            """);
        _world.Pump.enabled = false;
        XLuaManager.Instance.StartGame();
        Assert.True(AssetBundleMgr.IsDownloading("panels"));

        // The restart's first steps; a component asks for a template before the manifest is back.
        XLuaManager.Instance.Reset();
        AssetBundleMgr.Reset();
        // No callback is passed: the request matters only for the bundle it loads.
        BundleWorld.Facade.GetUiObjectAsync("later", "panel", null, "Restarting");
        if (landBeforeInitialize)
        {
            _world.Pump.enabled = true;
            Assert.True(_world.Drain());
        }

        // Unlisted bundles cannot be read synchronously from the manifest, so GetUiObject here
        // depends on the earlier loads having left them loaded.
        WriteStart("""
            GameMain = {}
            function GameMain.Start(param)
              local res = CS.Corvel.ResourcesManager.Instance
              built = {}
              for _, name in ipairs({ "panels", "later" }) do
                local template = res:GetUiObject(name, "panel", "NewScripts")
                built[#built + 1] = CS.Corvel.Engine.Object.Instantiate(template)
              end
            end
            """);
        AssetBundleMgr.Initialize();
        _world.Pump.enabled = true;
        Assert.True(_world.Drain());
        // Errors logged during the restart itself are not counted; starting the new scripts must
        // add none. The search for exceptions further down covers the whole log.
        var errorsBefore = _world.Test.Errors.Count();
        XLuaManager.Instance.StartGame();

        using var built = XLuaManager.Instance.luaEnv!.Global.Get<Corvel.Lua.LuaTable>("built")!;
        // Lua tables count from 1, so the two objects are at 1 and 2.
        var panels = Enumerable.Range(1, 2).Select(i => built.Get<GameObject>(i)).ToArray();
        Assert.All(panels, panel => Assert.True(panel != null && panel.GetComponent<Image>()!.sprite != null, "a template was built without its art"));
        Assert.Empty(_world.Test.Errors.Skip(errorsBefore));
        Assert.DoesNotContain(_world.Test.Log, line => line.Text.Contains("Exception", StringComparison.Ordinal) || line.Text == "old scripts called back");
    }

    /// <summary>
    /// Writes a start package that the next StartGame will read. Script bundles from an earlier
    /// start are unloaded and forgotten first, or the manager would still hold the previous
    /// scripts. The second call comes after Reset, when no Lua environment is using them.
    /// </summary>
    private void WriteStart(string gameMain)
    {
        foreach (var bundle in XLuaManager.abDict.Values)
        {
            bundle.Unload(true);
        }

        XLuaManager.abDict.Clear();
        var script = new SourceFile("lua/Start/Lua/GameMain.lua", "lua/Start/Lua/GameMain.lua", Encoding.UTF8.GetBytes(gameMain));
        var package = ScriptPackage.Build("Start", [script]);
        package.WriteFile(Path.Combine(_world.Save, package.BundleName));
    }
}
