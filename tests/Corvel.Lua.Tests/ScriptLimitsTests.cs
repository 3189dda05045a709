/*
 * Runs scripts that try to leave their folders, loop forever or exhaust memory, and checks both
 * the error and the state left behind. xUnit builds a new instance for each test case, so each
 * starts with its own temporary tree: a writable save folder, a read-only package folder and an
 * outside folder that scripts must not touch. The shared env field has a 200 ms budget and a 64
 * MiB cap. The memory tests build a second environment through NewEnv without a time budget, so
 * that only the cap can end them.
 */
using System.Text;
using Corvel.Fixtures;

namespace Corvel.Lua.Tests;

/// <summary>Hostile scripts against the environment's folders, time budget and memory cap.</summary>
public sealed class ScriptLimitsTests : IDisposable
{
    /// <summary>
    /// Set before the constructor body runs, which matters because Save, Package and Outside are
    /// all computed from it.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("corvel-limits-").FullName;
    private readonly LuaEnv env;

    public ScriptLimitsTests()
    {
        Directory.CreateDirectory(Save);
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Path.Combine(Package, "packaged.txt"), "packaged");
        File.WriteAllText(Path.Combine(Outside, "secret.txt"), "password=hunter2");
        File.WriteAllText(Path.Combine(Outside, "evil.lua"), "return 'evil'");
        // Both links lie inside the save folder by name but lead outside it, so comparing path
        // text alone would let them through. One links a directory and one a file.
        Directory.CreateSymbolicLink(Path.Combine(Save, "link"), Outside);
        File.CreateSymbolicLink(Path.Combine(Save, "secret-link.txt"), Path.Combine(Outside, "secret.txt"));
        // Created last, once the folders it is given exist. The 200 ms reappears as "0.2 s" in the
        // message that the runaway test matches.
        env = NewEnv(TimeSpan.FromMilliseconds(200));
    }

    private string Save => Path.Combine(root, "save");

    private string Package => Path.Combine(root, "package");

    private string Outside => Path.Combine(root, "outside");

    public void Dispose()
    {
        // The environment goes first, so that no Lua state is still alive when its folders are
        // deleted.
        env.Dispose();
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Builds an environment that the caller must dispose. Folders in the first list may be
    /// written, those in the second only read. The paths become Lua globals because InlineData
    /// takes constants only, so the chunks have to join the temporary paths at run time.
    /// </summary>
    private LuaEnv NewEnv(TimeSpan budget)
    {
        var created = new LuaEnv(new LuaEnvOptions
        {
            Folders = new ScriptFolders([Save], [Package]),
            CallBudget = budget,
            MemoryLimit = 64L * 1024 * 1024,
        });
        created.Expose(typeof(Calculator));
        created.Global.Set("SAVE", Save);
        created.Global.Set("PACKAGE", Package);
        created.Global.Set("OUTSIDE", Outside);
        return created;
    }

    /// <summary>
    /// Each case pairs a chunk with a fragment of the expected error. For
    /// SAVE/link/../outside/secret.txt, collapsing the text gives save/outside/secret.txt, while
    /// following the link first gives the real secret, so the order of resolving matters. The last
    /// case raises its own "still here", which it reaches only if collectgarbage returns despite
    /// the looping __gc function.
    /// </summary>
    [Theory]
    [InlineData("io.open(OUTSIDE .. '/secret.txt')", "outside the folders")]
    [InlineData("io.open(SAVE .. '/../outside/secret.txt')", "outside the folders")]
    [InlineData("io.open(SAVE .. '/link/secret.txt')", "outside the folders")]
    [InlineData("io.open(SAVE .. '/secret-link.txt')", "outside the folders")]
    [InlineData("io.open(SAVE .. '/link/../outside/secret.txt', 'r')", "outside the folders")]
    [InlineData("io.open('/etc/passwd')", "outside the folders")]
    [InlineData("io.open('relative.txt', 'w')", "outside the folders")]
    [InlineData("io.open(PACKAGE .. '/packaged.txt', 'a')", "read-only")]
    [InlineData("io.open(PACKAGE .. '/new.txt', 'w')", "read-only")]
    [InlineData("for l in io.lines(OUTSIDE .. '/secret.txt') do end", "outside the folders")]
    [InlineData("io.input(OUTSIDE .. '/secret.txt')", "outside the folders")]
    [InlineData("io.output(OUTSIDE .. '/new.txt')", "outside the folders")]
    [InlineData("io.read()", "standard input")]
    [InlineData("os.remove(OUTSIDE .. '/secret.txt')", "outside the folders")]
    [InlineData("os.remove(SAVE .. '/link/secret.txt')", "outside the folders")]
    [InlineData("os.rename(OUTSIDE .. '/secret.txt', SAVE .. '/stolen.txt')", "outside the folders")]
    [InlineData("os.rename(PACKAGE .. '/packaged.txt', SAVE .. '/moved.txt')", "read-only")]
    [InlineData("loadfile(OUTSIDE .. '/evil.lua')", "outside the folders")]
    [InlineData("dofile(OUTSIDE .. '/evil.lua')", "outside the folders")]
    [InlineData("loadfile()", "standard input")]
    [InlineData("require('rapidjson').load(OUTSIDE .. '/secret.txt')", "outside the folders")]
    [InlineData("require('rapidjson').dump({}, PACKAGE .. '/out.json')", "read-only")]
    [InlineData("require('rapidjson').dump({}, SAVE .. '/link/out.json')", "outside the folders")]
    [InlineData("require('pb').loadfile(OUTSIDE .. '/secret.txt')", "outside the folders")]
    [InlineData("os.setlocale('C')", "can only read")]
    [InlineData("setmetatable({}, { __gc = function() end })", "__gc")]
    [InlineData("local json = require('rapidjson') getmetatable(json.array()).__gc = function() while true do end end json.decode('[[]]') collectgarbage() error('still here')", "still here")]
    public void File_and_host_escapes_are_refused_with_an_error(string chunk, string reason)
    {
        // Registered before the chunk runs, because the rapidjson and pb cases call require on
        // these names.
        env.AddBuildin("rapidjson", Corvel.Lua.Modules.Json.RapidJsonModule.Opener);
        env.AddBuildin("pb", Corvel.Lua.Modules.Protobuf.PbModule.Opener);

        var error = Assert.Throws<LuaException>(() => env.DoString(chunk, "=escape"));

        Assert.Contains(reason, error.LuaMessage, StringComparison.Ordinal);
        // Lua drops the leading "=" of a chunk name, so "=escape" shows up as "escape:1:". The
        // prefix proves that the refusal points at the script line.
        Assert.StartsWith("escape:1:", error.LuaMessage, StringComparison.Ordinal);
        // An error is not enough: the refused call must also have had no effect. A file written
        // through the link, such as out.json, would show up in the Outside listing. That listing
        // is sorted because GetFiles promises no order.
        Assert.Equal("password=hunter2", File.ReadAllText(Path.Combine(Outside, "secret.txt")));
        Assert.Equal(["evil.lua", "secret.txt"], Directory.GetFiles(Outside).Select(Path.GetFileName).Order());
        Assert.Equal(["packaged.txt"], Directory.GetFiles(Package).Select(Path.GetFileName));
    }

    [Fact]
    public void A_refusal_caught_by_pcall_names_the_script_line()
    {
        var results = env.DoString("local ok, e = pcall(io.open, OUTSIDE .. '/secret.txt')\nreturn ok, e", "=caught");

        Assert.Equal(false, results[0]);
        Assert.StartsWith("caught:1: '", (string)results[1]!, StringComparison.Ordinal);
        Assert.EndsWith("' is outside the folders scripts may use", (string)results[1]!, StringComparison.Ordinal);
    }

    [Fact]
    public void Files_inside_the_folders_work_as_usual()
    {
        env.AddBuildin("rapidjson", Corvel.Lua.Modules.Json.RapidJsonModule.Opener);
        // The notes folder is never created, so the first open succeeds only if the path is
        // reduced to SAVE/a.txt beforehand. Each assert turns a nil result into an error, which
        // makes DoString throw and the test fail.
        env.DoString("""
            local f = assert(io.open(SAVE .. '/notes/../a.txt', 'w'))
            f:write('saved') f:close()
            assert(os.rename(SAVE .. '/a.txt', SAVE .. '/b.txt'))
            assert(io.open(SAVE .. '/b.txt'):read('a') == 'saved')
            assert(io.open(PACKAGE .. '/packaged.txt'):read('a') == 'packaged')
            local json = require 'rapidjson'
            assert(json.dump({ 1, 2 }, SAVE .. '/c.json'))
            assert(json.load(SAVE .. '/c.json')[2] == 2)
            assert(os.remove(SAVE .. '/c.json'))
            """);

        Assert.Equal("saved", File.ReadAllText(Path.Combine(Save, "b.txt")));
        Assert.False(File.Exists(Path.Combine(Save, "c.json")));
    }

    [Fact]
    public void Modules_on_package_path_are_found_only_inside_the_folders()
    {
        File.WriteAllText(Path.Combine(Package, "inside.lua"), "return 'inside'");
        // The outside folder comes first and does contain evil.lua. It must be passed over as if
        // nothing were there, not raise, so that the search still goes on to the package folder.
        env.DoString("package.path = OUTSIDE .. '/?.lua;' .. PACKAGE .. '/?.lua'");

        Assert.Equal("inside", env.DoString("return require('inside')")[0]);
        var error = Assert.Throws<LuaException>(() => env.DoString("return require('evil')"));
        Assert.Contains("module 'evil' not found", error.LuaMessage, StringComparison.Ordinal);
        // searchpath returns nil plus a message on failure; the parentheses keep only the nil.
        Assert.Null(env.DoString("return (package.searchpath('evil', package.path))")[0]);
    }

    /// <summary>
    /// Three kinds of case: functions that must be absent, getinfo results without their func
    /// field, and load calls that must fail. load reports failure as nil plus a message, which the
    /// parentheses cut to the nil. The dump case also needs string.dump to be callable, as calling
    /// nil would raise.
    /// </summary>
    [Theory]
    [InlineData("return debug.getupvalue")]
    [InlineData("return debug.setupvalue")]
    [InlineData("return debug.upvaluejoin")]
    [InlineData("return debug.getlocal")]
    [InlineData("return debug.getregistry")]
    [InlineData("return debug.sethook")]
    [InlineData("return debug.setmetatable")]
    [InlineData("return debug.getuservalue")]
    [InlineData("return io.stdin")]
    [InlineData("return io.tmpfile")]
    [InlineData("return os.tmpname")]
    [InlineData("return debug.getinfo(load).func")]
    [InlineData("return debug.getinfo(1, 'f').func")]
    [InlineData("return (load('return 1', 'text', 'b'))")]
    [InlineData("return (load(string.dump(function() return 1 end), 'dumped', 'bt'))")]
    [InlineData("return (load('\\27Lua\\84\\0\\25\\147\\13\\10\\26\\10\\4\\8\\8\\120\\86', 'crafted'))")]
    public void Nothing_hands_out_loaders_hooks_or_byte_code(string chunk) =>
        Assert.Null(env.DoString(chunk)[0]);

    [Fact]
    public void Getinfo_tells_source_and_line()
    {
        var info = env.DoString("local i = debug.getinfo(1) return i.short_src, i.currentline, debug.traceback('x')", "=where");

        Assert.Equal("where", info[0]);
        Assert.Equal(1L, info[1]);
        Assert.StartsWith("x\nstack traceback:", (string)info[2]!, StringComparison.Ordinal);
    }

    /// <summary>
    /// Several chunks catch the stop and carry on: pcall in a loop, an xpcall handler that loops
    /// too, and a resume that swallows the error before the main loop spins. The __index case
    /// recurses until the stack overflows, catches that and starts again. A stop that is raised
    /// once and can be caught would leave these running.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("local n = 0 while true do n = n + 1 end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("while true do xpcall(function() while true do end end, function() while true do end end) end")]
    [InlineData("local co = coroutine.create(function() while true do end end) coroutine.resume(co) while true do end")]
    [InlineData("coroutine.wrap(function() while true do pcall(string.rep, 'x', 10) end end)()")]
    [InlineData("local t = setmetatable({}, { __index = function(t, k) return t[k + 1] end }) while true do pcall(function() return t[1] end) end")]
    public void Runaway_scripts_are_stopped_with_their_chunk_and_line(string chunk)
    {
        var error = Assert.Throws<LuaException>(() => env.DoString(chunk, "=runaway"));

        // The optional second prefix allows for coroutine.wrap, which puts a position in front of
        // a string error that passes through it.
        Assert.Matches(@"^runaway:1: (runaway:1: )?script stopped: it ran for more than 0\.2 s without returning", error.LuaMessage);
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void A_runaway_callback_is_stopped_and_the_next_call_has_a_fresh_budget()
    {
        // spin counts up from 0, so -1 is never met and the loop runs until stopped, while 100,000
        // ends by itself. If time were added up across calls, the second call would start with its
        // budget already spent.
        env.DoString("function spin(stop) local n = 0 while n ~= stop do n = n + 1 end return n end");
        var spin = env.Global.Get<LuaFunction>("spin")!.Cast<Func<long, long>>();

        var error = Assert.Throws<LuaException>(() => spin(-1));
        Assert.Contains("script stopped", error.LuaMessage, StringComparison.Ordinal);
        Assert.Equal(100_000L, spin(100_000));
    }

    /// <summary>
    /// The cases reach the cap by different routes: many small objects, one string that doubles, a
    /// single request of 1 &lt;&lt; 30 bytes (1 GiB) and 1 MiB strings passed through .NET.
    /// </summary>
    [Theory]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = ('x'):rep(100) .. i end")]
    [InlineData("local s = 'x' while true do s = s .. s end")]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = {} end")]
    [InlineData("string.rep('x', 1 << 30)")]
    [InlineData("local t = {} while true do t[#t + 1] = CS.Corvel.Fixtures.Calculator.Echo(('y'):rep(1 << 20)) end")]
    public void Memory_bombs_fail_as_memory_errors_and_the_state_recovers(string chunk)
    {
        // This local hides the field of the same name. With no time limit, a slow chunk cannot
        // fail for the wrong reason.
        using var env = NewEnv(Timeout.InfiniteTimeSpan);
        var error = Assert.Throws<LuaException>(() => env.DoString(chunk, "=bomb"));

        Assert.Contains("not enough memory", error.LuaMessage, StringComparison.Ordinal);
        Assert.Contains("64 MB", error.LuaMessage, StringComparison.Ordinal);
        // Collecting first matters, since garbage left by the failed chunk would otherwise count
        // as memory in use.
        env.FullGc();
        Assert.InRange(env.MemoryInUse, 0, 8L * 1024 * 1024);
        // The peak may pass the cap by 2 MiB, so the upper bound is 66 MiB.
        Assert.InRange(env.PeakMemory, 1, 64L * 1024 * 1024 + (2L << 20));
        Assert.Equal("ok", env.DoString("return ('o') .. 'k'")[0]);
    }

    /// <summary>
    /// Strings of 65,536 bytes fill 64 MiB after about a thousand rounds. keep is a global so that
    /// they stay reachable while Filled returns 4 &lt;&lt; 20 = 4,194,304 bytes; otherwise a
    /// collection could make room and the cap would not be tested.
    /// </summary>
    [Fact]
    public void What_dotnet_hands_to_scripts_is_never_refused_midway()
    {
        using var env = NewEnv(Timeout.InfiniteTimeSpan);
        // Filled to its cap, the state takes a large string that .NET pushes: unwinding .NET code is no option.
        var results = env.DoString("""
            keep = {}
            local ok, err = pcall(function() while true do keep[#keep + 1] = ('z'):rep(1 << 16) .. #keep end end)
            return err, #CS.Corvel.Fixtures.Calculator.Filled(4 << 20)
            """);

        Assert.Equal("not enough memory", results[0]);
        Assert.Equal(4194304L, results[1]);
        // A peak above the cap shows that the push really went past it.
        Assert.True(env.PeakMemory > 64L * 1024 * 1024);
        // Until the global is cleared, FullGc cannot free the strings.
        env.DoString("keep = nil");
        env.FullGc();
        Assert.InRange(env.MemoryInUse, 0, 8L * 1024 * 1024);
    }
}
