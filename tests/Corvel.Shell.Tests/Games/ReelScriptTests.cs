/*
 * A Lua game script loads the reel grid template from the slots bundle, instantiates and builds
 * it, and records what it finds as text notes that the test reads back through Calls(). The
 * constructor writes the manifest and the bundle and initialises the bundle manager; the test then
 * writes the script package and starts the game. Once four notes are in, the test steps one frame,
 * calls the script's global Spin and measures on the host's clock how long the staggered drop
 * takes until the script notes that the last cell has landed.
 */
using Corvel.Engine;
using Corvel.Shell.Tests.Resources;
using Corvel.Shell.Tests.Script;

namespace Corvel.Shell.Tests.Games;

/// <summary>A game script builds a reel grid from a bundle's template and drops its symbols in, only through <c>CS</c>.</summary>
[Collection("Engine")]
public sealed class ReelScriptTests : IDisposable
{
    /// <summary>An unbuilt grid of four reels of three cells: a curve table "drop", a cell with an image "face" and a label "win".</summary>
    public const string GridTemplate = """
        { "format": "corvel-template", "version": 1,
          "root": { "name": "Grid", "transform": { "type": "RectTransform", "sizeDelta": [600, 360] },
            "components": [
              { "type": "CommonSlotReelCurveConfig", "fields": { "curveConfig": [
                { "curveName": "drop", "curve": { "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1 } ] } } ] } },
              { "type": "SlotCommonCreator", "fields": {
                "reelTemplate": { "$ref": "ReelTemplate", "component": "CommonSlotSymbolList" },
                "symbolTemplate": { "$ref": "SymbolTemplate", "component": "CommonSlotSymbol" },
                "ReelParent": { "$ref": "Reels" }, "reelCount": 4, "reelItemCount": 3 } } ],
            "children": [
              { "name": "Reels", "transform": { "type": "RectTransform" } },
              { "name": "ReelTemplate", "active": false, "transform": { "type": "RectTransform", "sizeDelta": [150, 360] },
                "components": [ { "type": "CommonSlotSymbolList" } ] },
              { "name": "SymbolTemplate", "active": false, "transform": { "type": "RectTransform", "sizeDelta": [140, 120] },
                "components": [ { "type": "CommonSlotSymbol", "fields": {
                  "imagesConfig": [ { "iconName": "face", "icon": { "$ref": "SymbolTemplate/Face", "component": "Image" } } ],
                  "txtsConfig": [ { "txtName": "win", "txt": { "$ref": "SymbolTemplate/Win", "component": "Text" } } ] } } ],
                "children": [
                  { "name": "Face", "transform": { "type": "RectTransform", "sizeDelta": [120, 100] },
                    "components": [ { "type": "Image", "fields": { "sprite": { "$asset": { "bundle": "slots", "name": "dot" } } } } ] },
                  { "name": "Win", "transform": { "type": "RectTransform", "sizeDelta": [120, 30] }, "components": [ { "type": "Text" } ] } ] } ] } }
        """;

    /// <summary>
    /// The script host is built on this world's Test and Save, so the world is created first and
    /// disposed last.
    /// </summary>
    private readonly BundleWorld _world = new();
    private readonly ScriptHost _scripts;

    /// <summary>
    /// The template goes into the slots art before Write, so the bundle already holds it when the
    /// manager is initialised. Its Face image refers to the sprite dot of this same bundle, which
    /// is the name the script later reports.
    /// </summary>
    public ReelScriptTests()
    {
        _world.Manifest(("slots", []));
        var slots = BundleWorld.Art("slots");
        slots.AddTemplate("reels", GridTemplate);
        _world.Write("slots", slots);
        AssetBundleMgr.Initialize();
        _scripts = new ScriptHost(_world.Test, _world.Save);
    }

    public void Dispose()
    {
        _scripts.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void A_script_builds_the_grid_reads_cells_and_curves_and_drops_every_symbol_in_on_the_grids_timing()
    {
        // GameMain.Start runs with the game and leaves grid and creator as globals, so that Spin,
        // called later from C#, can still reach them. Spin counts every tween in pending before
        // any frame runs and counts down in OnCompleted; only the tween that brings it to zero
        // notes "landed". Cell j of reel i waits i × reelTimeInterval + j ×
        // showSymbolTimeInterval.
        _scripts.WritePackage("Start", ("Start/Lua/GameMain.lua", """
            calls = {}
            local function note(text) calls[#calls + 1] = text end
            GameMain = {}
            function GameMain.Start()
              CS.Corvel.ResourcesManager.Instance:GetUiObjectSync("slots", "reels", function(template, name)
                grid = CS.Corvel.Engine.Object.Instantiate(template)
                creator = grid:GetComponent(CS.Corvel.SlotCommonCreator)
                creator:Create()
                local reels = creator.ReelParent
                note("reels " .. reels.childCount)
                local reel = reels:GetChild(2):GetComponent(CS.Corvel.CommonSlotSymbolList)
                note("cells " .. reel:GetLength() .. " " .. reel:GetItem(2).name .. " " .. tostring(reel:GetItem(3) == nil))
                local cell = reel:GetItem(0)
                cell:GetTxt("win").text = "x5"
                cell:SetReelIndex(2)
                note("parts " .. cell:GetImage("face").sprite.name .. " " .. cell:GetTxt("win").text .. " " .. cell:GetReelIndex() .. " " .. tostring(cell:GetImage("nope") == nil))
                local ok, err = pcall(function() return reel:GetItem(-1) end)
                note("negative " .. tostring(ok))
              end, "SlotGame")
            end

            -- Every cell drops from 400 above its place, reel after reel, cell after cell, eased by the grid's curve.
            function Spin()
              local T = CS.Corvel.Engine.Tweening
              local reels = creator.ReelParent
              local pending = 0
              for i = 0, reels.childCount - 1 do
                local reel = reels:GetChild(i):GetComponent(CS.Corvel.CommonSlotSymbolList)
                local curve = reel:GetCurve("drop")
                note("curve " .. tostring(curve ~= nil) .. " " .. tostring(reel:GetCurve("other") == nil))
                for j = 0, reel:GetLength() - 1 do
                  local cell = reel:GetItem(j).transform
                  local rest = cell.localPosition.y
                  cell.localPosition = CS.Corvel.Engine.Vector3(0, rest + 400, 0)
                  pending = pending + 1
                  cell:LocalMoveYTo(rest, creator.showTimeLength)
                    :WithEase(curve)
                    :WithDelay(i * creator.reelTimeInterval + j * creator.showSymbolTimeInterval)
                    :OnCompleted(function()
                      pending = pending - 1
                      if pending == 0 then note("landed") end
                    end)
                end
              end
            end
            """));
        // The wait also ends on an engine error, so a failing script is reported at once and not
        // after the five seconds.
        _scripts.Manager.StartGame();
        Assert.True(_world.Host.RunUntil(() => _scripts.Calls().Length >= 4 || _world.Test.Errors.Any(), 5), "the template did not arrive");
        // Errors are appended to the notes, so one comparison shows both. Item 2 is Symbol_3
        // because names count from one, item 3 is past the end and gives nil, and the negative
        // index makes pcall return false.
        Assert.Equal(["reels 4", "cells 3 Symbol_3 true", "parts dot x5 2 true", "negative false"], _scripts.Calls().Concat(_world.Test.Errors));

        // A reel looks up its grid's curve table at its first frame, so one must pass before Spin
        // asks for "drop".
        _world.Host.Step(0.02);
        var spin = _scripts.Manager.luaEnv!.Global.Get<Corvel.Lua.LuaFunction>("Spin")!;
        spin.Call();
        var started = _world.Host.Now;
        // One note per reel: "drop" was found and "other" gave nil on all four.
        Assert.Equal(4, _scripts.Calls().Count(c => c == "curve true true"));

        // The last cell starts after 3 × 0.04 + 2 × 0.05 s and drops for 0.75 s.
        _world.Test.RunUntil(() => _scripts.Calls().Contains("landed"), 3, "the last symbol's landing");
        // The template sets no times, so the creator's defaults apply: 0.12 + 0.10 s of delay plus
        // 0.75 s of drop make 0.97 s. The margins leave room for whole frames.
        Assert.InRange(_world.Host.Now - started, 0.97 - 0.05, 0.97 + 0.06);
        var grid = GameObject.Find("Grid(Clone)")!.transform.Find("Reels")!;
        // The top cell of the last reel is back at its resting height, 2 × 120 = 240.
        Assert.Equal(240f, grid.GetChild(3).GetComponent<CommonSlotSymbolList>()!.GetItem(2)!.transform.localPosition.y, 3);
        Assert.Empty(_world.Test.Errors);
    }
}
