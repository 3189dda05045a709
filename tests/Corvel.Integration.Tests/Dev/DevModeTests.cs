/*
 * Runs the app in development mode from a temporary source folder and changes files in that folder
 * while frames go by. The constructor writes a start script and two images, Boot starts the app on
 * them, and each test then calls Write and waits in Settles for a log line or for the watcher's
 * error panel. The start script logs its own version and the width of a sprite, so one line tells
 * which script and which image are in use. Dispose also clears static engine state, which would
 * otherwise reach the next test.
 */
using Corvel.App;
using Corvel.App.Demo;
using Corvel.App.Dev;
using Corvel.Engine;

namespace Corvel.Integration.Tests.Dev;

/// <summary>
/// The development mode on the headless host: the app boots from a source folder, follows a changed script
/// and a changed sprite, and keeps the last good scripts running under the
/// error panel while the source does not build.
/// </summary>
[Collection("Engine")]
public sealed class DevModeTests : IDisposable
{
    /// <summary>
    /// Relative to the source folder; the error panel is expected to name the script by this same
    /// path.
    /// </summary>
    private const string Script = "lua/Start/Lua/GameMain.lua";

    private readonly string _root = Directory.CreateTempSubdirectory("corvel-dev-").FullName;
    private readonly TestHost _test = new();
    /// <summary>
    /// Null until Boot runs, which lets a test add files to the source before the app first reads
    /// it.
    /// </summary>
    private AppBoot? _boot;

    /// <summary>
    /// The source has to exist before Boot. The sprite is 4 pixels wide, so the first start logs
    /// "started v1 dot 4".
    /// </summary>
    public DevModeTests()
    {
        Write(Script, StartScript("v1"));
        Write("bundles/art/dot.png", Png(4));
        Write("files/startBg.png", Png(2));
    }

    private string Source => Path.Combine(_root, "source");

    /// <summary>
    /// Usable only after Boot, since it reads through the booted app.
    /// </summary>
    private DevWatcher Watcher => _boot!.Dev!.Watcher!;

    /// <summary>
    /// The app closes before the host it runs on. The bundle manager and the script manager keep
    /// static state that outlives both, so it is reset by hand, and the folder goes last, when the
    /// app that follows it is closed.
    /// </summary>
    public void Dispose()
    {
        _boot?.Dispose();
        _test.Dispose();
        AssetBundleMgr.Reset();
        AssetBundleMgr.LoadABPath = "";
        XLuaManager.abDict.Clear();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_changed_script_and_a_changed_sprite_restart_the_scripts()
    {
        Boot();
        Assert.True(RunUntilLogged("started v1 dot 4"), Log());
        Assert.False(Watcher.Panel!.gameObject.activeSelf);

        Write(Script, StartScript("v2"));
        Assert.True(RunUntilLogged("started v2 dot 4"), Log());

        // The script stays at v2 here, so only the width in the logged line can show that the new
        // image was loaded.
        Write("bundles/art/dot.png", Png(8));
        Assert.True(RunUntilLogged("started v2 dot 8"), Log());
        // Two writes after the boot give two restarts; the first start is not counted.
        Assert.Equal(2, Watcher.Restarts);
        // Each start creates a root object named ScriptScreen, so a single one after three starts
        // shows that a restart removes what the scripts before it made.
        Assert.Single(Engine.Object.FindObjectsOfType<Transform>(), t => t.parent == null && t.name == "ScriptScreen");
    }

    [Fact]
    public void A_syntax_error_shows_the_panel_and_the_last_good_scripts_keep_running()
    {
        Boot();
        Assert.True(RunUntilLogged("started v1 dot 4"), Log());

        // The open parameter list keeps the whole chunk from compiling, so its first line must not
        // run either: the global version is still "v1" below.
        Write(Script, "version = 'v2'\nGameMain = {\nfunction GameMain.Start(\n");
        Assert.True(Settles(() => Watcher.Panel!.gameObject.activeSelf), Log());

        var panel = Watcher.Panel!;
        Assert.Contains("File: lua/Start/Lua/GameMain.lua", panel.Text, StringComparison.Ordinal);
        Assert.Contains("Line: ", panel.Text, StringComparison.Ordinal);
        Assert.Contains("does not compile", panel.Text, StringComparison.Ordinal);
        Assert.Equal(0, Watcher.Restarts);
        Assert.Equal("v1", XLuaManager.Instance.luaEnv!.Global.Get<string>("version"));

        // A version not used before is needed, because the wait searches the whole log and an old
        // line would satisfy it at once.
        Write(Script, StartScript("v3"));
        Assert.True(RunUntilLogged("started v3 dot 4"), Log());
        Assert.False(panel.gameObject.activeSelf);
    }

    [Fact]
    public void A_script_that_fails_as_it_starts_shows_its_file_and_line_until_a_good_change()
    {
        Boot();
        Assert.True(RunUntilLogged("started v1 dot 4"), Log());

        // This script compiles and fails only when Start is called; the error call is on its third
        // line, which the panel must name.
        Write(Script, "GameMain = {}\nfunction GameMain.Start(param)\n  error('the reels are missing')\nend\n");
        Assert.True(Settles(() => Watcher.Panel!.gameObject.activeSelf), Log());

        var panel = Watcher.Panel!;
        Assert.Contains("A script failed", panel.Text, StringComparison.Ordinal);
        Assert.Contains("File: lua/Start/Lua/GameMain.lua\nLine: 3", panel.Text, StringComparison.Ordinal);
        Assert.Contains("the reels are missing", panel.Text, StringComparison.Ordinal);

        Write(Script, StartScript("v2"));
        Assert.True(RunUntilLogged("started v2 dot 4"), Log());
        Assert.False(panel.gameObject.activeSelf);
    }

    [Fact]
    public void A_template_mistake_is_shown_with_its_file_and_nothing_restarts()
    {
        Boot();
        Assert.True(RunUntilLogged("started v1 dot 4"), Log());

        // One letter too many in the component type brings up the suggestion of the nearest known
        // name.
        Write("bundles/art/card.json", """{ "format": "corvel-template", "version": 1, "root": { "name": "Card", "components": [ { "type": "Imagee" } ] } }""");
        Assert.True(Settles(() => Watcher.Panel!.gameObject.activeSelf), Log());

        Assert.Contains("File: bundles/art/card.json", Watcher.Panel!.Text, StringComparison.Ordinal);
        Assert.Contains("did you mean 'Image'?", Watcher.Panel.Text, StringComparison.Ordinal);
        Assert.Equal(0, Watcher.Restarts);
    }

    [Fact]
    public void Start_runs_one_screen_of_a_game_instead_of_GameMain_and_follows_its_changes()
    {
        // The module returns a table with a Start function, and its dotted name Game_slots.Main
        // stands for the path Game_slots/Main.lua under lua.
        Write("lua/Game_slots/Main.lua", "return { Start = function(param) CS.Corvel.Engine.Debug.Log('slots ' .. param) end }\n");
        Boot(start: "Game_slots.Main");

        Assert.True(RunUntilLogged("slots all"), Log());
        // The constructor's GameMain script is still in the source, so its missing line shows that
        // it was not started.
        Assert.DoesNotContain(_test.Log, l => l.Text.StartsWith("started v1", StringComparison.Ordinal));

        Write("lua/Game_slots/Main.lua", "return { Start = function(param) CS.Corvel.Engine.Debug.Log('slots again ' .. param) end }\n");
        Assert.True(RunUntilLogged("slots again all"), Log());
    }

    /// <summary>
    /// Without a start module the app runs GameMain; with one, that module's Start runs in its
    /// place.
    /// </summary>
    private void Boot(string? start = null)
    {
        _boot = AppBoot.Prepare(new AppOptions { DevSource = Source, Headless = true, StartModule = start }, new DemoFolders(Path.Combine(_root, "demo")));
        _boot.Start();
    }

    /// <summary>A start script that names its version and the width of the sprite "dot" of bundle "art", and leaves an object in the scene.</summary>
    private static string StartScript(string version) => $$"""
        version = "{{version}}"
        GameMain = {}
        function GameMain.Start(param)
          CS.Corvel.Engine.GameObject("ScriptScreen")
          CS.Corvel.ResourcesManager.Instance:GetSpriteSync("art", "dot", function(sprite, name)
            local width = sprite and tostring(math.floor(sprite.rect.width)) or "none"
            CS.Corvel.Engine.Debug.Log("started " .. version .. " dot " .. width)
          end, "dev")
        end
        function GameMain.OnApplicationFocus(focus) end
        function GameMain.OnApplicationQuit() end
        """;

    /// <summary>
    /// Four bytes a pixel: each fourth byte is 255 and the others 120, an opaque grey. Size 4 gives
    /// 64 bytes.
    /// </summary>
    private static byte[] Png(int size) =>
        PngEncoder.Encode(size, size, Enumerable.Range(0, size * size * 4).Select(i => (byte)(i % 4 == 3 ? 255 : 120)).ToArray());

    /// <summary>
    /// Compares whole lines over the log since the host began, so the line waited for must be one
    /// that was not logged before.
    /// </summary>
    private bool RunUntilLogged(string line) => Settles(() => _test.Log.Any(l => l.Text == line));

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, giving the folder watcher real time between
    /// them: its file events come from the system, so how soon they come depends on the machine's load.
    /// </summary>
    private bool Settles(Func<bool> condition)
    {
        // The limit is real time, while each frame moves the app on by the host's fixed interval;
        // the short sleep leaves the system time to deliver file events. A condition that already
        // holds runs no frame.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                return false;
            }

            _test.Host.Frame(_test.Host.FrameInterval);
            Thread.Sleep(2);
        }

        return true;
    }

    private string Log() => string.Join("\n", _test.Log.Select(l => l.Type + " " + l.Text));

    private void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Replaces the whole file and creates missing folders, so the same call serves for a first
    /// version and for a change.
    /// </summary>
    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
