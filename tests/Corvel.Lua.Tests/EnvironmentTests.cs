/*
 * Runs the Lua environment end to end: executing chunks, turning results and errors into .NET
 * values, resolving modules through require, reading globals by path and releasing references.
 * Most tests use the Env that the fixture base builds for each test case, so globals and loaders
 * set in one do not reach the next; tests that need other options create their own LuaEnv. The
 * reference tests depend on the helpers at the end: two create objects in a separate stack frame
 * so that nothing keeps them alive, and RegistrySize counts tables in the Lua registry from inside
 * the VM.
 */
using System.Text;

namespace Corvel.Lua.Tests;

public sealed class EnvironmentTests : LuaFixture
{
    [Fact]
    public void DoStringReturnsEveryResultInItsNaturalForm()
    {
        // The nil in the middle must keep its slot, so seven values give seven entries and
        // results[4] is null. Lua integers arrive as long and floats as double, hence 1L and not
        // 1.
        var results = Env.DoString("return 1, 2.5, 'text', true, nil, {}, function() end");

        Assert.Equal(7, results.Length);
        Assert.Equal(1L, results[0]);
        Assert.Equal(2.5, results[1]);
        Assert.Equal("text", results[2]);
        Assert.Equal(true, results[3]);
        Assert.Null(results[4]);
        Assert.IsType<LuaTable>(results[5]);
        Assert.IsType<LuaFunction>(results[6]);
    }

    [Fact]
    public void ByteChunksRunWithTheirChunkName()
    {
        var results = Env.DoString(Encoding.UTF8.GetBytes("local a = ... return 'ok'"), "Start/Lua/GameMain.lua");
        Assert.Equal("ok", results[0]);

        var error = Assert.Throws<LuaException>(() => Env.DoString(Encoding.UTF8.GetBytes("\n\nerror('boom')"), "@Start/Lua/GameMain.lua"));
        Assert.StartsWith("Start/Lua/GameMain.lua:3: boom", error.LuaMessage);
    }

    [Fact]
    public void RuntimeErrorsCarryChunkNameMessageAndTraceback()
    {
        var error = Assert.Throws<LuaException>(() => Env.DoString("local function inner() local t = nil; return t.x end\ninner()", "mychunk"));

        Assert.Contains("[string \"mychunk\"]:1:", error.LuaMessage);
        Assert.Contains("attempt to index a nil value", error.LuaMessage);
        Assert.NotNull(error.LuaTraceback);
        Assert.StartsWith("stack traceback:", error.LuaTraceback);
        Assert.Contains("inner", error.LuaTraceback);
        Assert.Contains(error.LuaTraceback!, error.Message);
    }

    [Fact]
    public void SyntaxErrorsNameTheChunk()
    {
        var error = Assert.Throws<LuaException>(() => Env.DoString("local = 1", "broken"));
        Assert.Contains("[string \"broken\"]:1:", error.LuaMessage);
        // The chunk fails to compile, so no Lua code ran and there is no stack to trace.
        Assert.Null(error.LuaTraceback);
    }

    [Fact]
    public void NonStringErrorValuesAreDescribed()
    {
        // An error value need not be a string: a table with __tostring is described by that
        // metamethod, a plain one by Lua's "table:" text, whose address varies, so only the prefix
        // is compared.
        var table = Assert.Throws<LuaException>(() => Env.DoString("error(setmetatable({}, { __tostring = function() return 'custom' end }))"));
        Assert.Equal("custom", table.LuaMessage);
        var plain = Assert.Throws<LuaException>(() => Env.DoString("error({})"));
        Assert.StartsWith("table:", plain.LuaMessage);
    }

    [Fact]
    public void ChunksCanRunInAnEnvironmentTable()
    {
        var sandbox = Env.NewTable();
        sandbox.Set("x", 41);
        // The table replaces the globals of this chunk: x is read from it as 41, and y is written
        // to it as 42 while the real globals stay untouched.
        Env.DoString("y = x + 1", "chunk", sandbox);

        Assert.Equal(42L, sandbox.Get<long>("y"));
        Assert.Null(Env.Global.Get<object>("y"));
    }

    [Fact]
    public void LoadersRunAfterPreloadAndBeforeThePathSearcher()
    {
        var dir = Directory.CreateTempSubdirectory("corvel-lua-");
        using var env = new LuaEnv(new LuaEnvOptions { Folders = new ScriptFolders([], [dir.FullName]) });
        object? Run(string chunk) => env.DoString(chunk).FirstOrDefault();
        try
        {
            // The same module name exists on disk with another result, so getting "from loader"
            // proves that the loader is asked before the path searcher.
            File.WriteAllText(Path.Combine(dir.FullName, "shadowed.lua"), "return 'from disk'");
            env.Global.Set("package.path", Path.Combine(dir.FullName, "?.lua"));
            var asked = new List<string>();
            // The loader gets the name by reference. What it writes back becomes the file name
            // passed to the chunk as its second argument, while the first stays the required name:
            // "Start.Lua.GameMain" gives the file "Start/Lua/GameMain.lua". Returning null hands
            // the search on to the next searcher.
            env.AddLoader((ref string name) =>
            {
                asked.Add(name);
                if (name != "shadowed" && name != "Start.Lua.GameMain")
                    return null;
                name = name.Replace('.', '/') + ".lua";
                return Encoding.UTF8.GetBytes("return { name = ..., file = select(2, ...), text = 'from loader' }");
            });
            env.AddBuildin("native", state =>
            {
                // The opener leaves one table on the stack and returns 1, the number of results.
                // SetField uses -2 because the string pushed last sits above the table.
                var lua = KeraLua.Lua.FromIntPtr(state);
                lua.NewTable();
                lua.PushString("built in");
                lua.SetField(-2, "kind");
                return 1;
            });

            Assert.Equal("from loader", Run("return require('shadowed').text"));
            Assert.Equal("Start/Lua/GameMain.lua", Run("return require('Start.Lua.GameMain').file"));
            Assert.Equal("Start.Lua.GameMain", Run("return require('Start.Lua.GameMain').name"));
            Assert.Equal("built in", Run("return require('native').kind"));
            // The built-in module is found before the loader is reached, so its name was never
            // passed to it.
            Assert.DoesNotContain("native", asked);
            File.WriteAllText(Path.Combine(dir.FullName, "ondisk.lua"), "return 'from disk'");
            Assert.Equal("from disk", Run("return require('ondisk')"));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void LoaderFailuresAndBrokenModulesAreLuaErrors()
    {
        Env.AddLoader((ref string name) => name switch
        {
            "broken" => Encoding.UTF8.GetBytes("return +"),
            "throws" => throw new IOException("disk gone"),
            _ => null,
        });

        var broken = Assert.Throws<LuaException>(() => Env.DoString("require('broken')"));
        Assert.Contains("error loading module 'broken'", broken.LuaMessage);
        Assert.Contains("broken:1:", broken.LuaMessage);
        // An exception thrown by a loader becomes an ordinary Lua error that pcall can catch, with
        // the exception's message inside.
        Assert.Equal(true, Run("local ok, e = pcall(require, 'throws') return not ok and e:find('disk gone', 1, true) ~= nil"));
        var missing = Assert.Throws<LuaException>(() => Env.DoString("require('nowhere')"));
        Assert.Contains("no custom loader found 'nowhere'", missing.LuaMessage);
    }

    [Fact]
    public void GlobalsByDottedPath()
    {
        Env.DoString("GameMain = { Sub = { value = 7, name = 'deep' } } function GameMain.Start(p) return 'started ' .. p end");

        Assert.Equal(7, Env.Global.Get<int>("GameMain.Sub.value"));
        Assert.Equal("deep", Env.Global.Get<string>("GameMain.Sub.name"));
        // A missing step on the path reads as null, but writing through one throws, as the
        // "Nope.value" case shows.
        Assert.Null(Env.Global.Get<LuaTable>("GameMain.Missing.value"));
        Assert.Equal("started all", Env.Global.Get<LuaFunction>("GameMain.Start")!.Call("all")[0]);
        Env.Global.Set("GameMain.Sub.value", 8);
        Assert.Equal(8L, Run("return GameMain.Sub.value"));
        // SetKey takes the whole string as a single key and does not split it at the dot.
        Env.Global.SetKey("with.dot", 1);
        Assert.Equal(1L, Run("return _G['with.dot']"));
        Assert.Throws<LuaException>(() => Env.Global.Set("Nope.value", 1));
        Assert.Throws<InvalidCastException>(() => Env.Global.Get<int>("GameMain.Sub.name"));
    }

    [Fact]
    public void GlobalReadsHonourMetamethodsWithoutEscapingErrors()
    {
        Env.DoString("setmetatable(_G, { __index = function(_, k) error('undefined global ' .. k, 2) end })");
        // The metamethod raises while host code is reading, outside any DoString, and the error
        // must still surface as a LuaException.
        var error = Assert.Throws<LuaException>(() => Env.Global.Get<object>("Undefined"));
        Assert.Contains("undefined global Undefined", error.LuaMessage);
    }

    [Fact]
    public void TickReleasesReferencesOfDroppedWrappers()
    {
        Env.DoString("function make() return {} end");
        int before = RegistrySize();
        int referencesBefore = Env.ReferenceCount;
        DropWrappers(200);
        // ReferenceCount is read before RegistrySize, whose own lookup can wrap the loaded
        // function and add a reference.
        Assert.Equal(referencesBefore + 200, Env.ReferenceCount);
        Assert.Equal(before + 200, RegistrySize());

        // The wrappers must be collected and finalized first, otherwise Tick has nothing to
        // release.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Env.Tick();

        Assert.Equal(referencesBefore, Env.ReferenceCount);
        Assert.Equal(before, RegistrySize());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DisposingAWrapperReleasesAtOnce(bool fromLua)
    {
        // The count goes up by one and back down without a collection or a Tick, whether the table
        // came from a script or from NewTable.
        int before = Env.ReferenceCount;
        var table = fromLua ? (LuaTable)Run("return {}")! : Env.NewTable();
        Assert.Equal(before + 1, Env.ReferenceCount);
        table.Dispose();
        Assert.Equal(before, Env.ReferenceCount);
        Assert.Throws<ObjectDisposedException>(() => table.Get<object>("x"));
    }

    [Fact]
    public void BinaryChunksAreRefused()
    {
        Env.DoString("dumped = string.dump(function() return 1 end)");
        // Bytecode is read as byte[] because it is not text and would not survive decoding to a
        // string.
        var bytecode = Env.Global.Get<byte[]>("dumped")!;

        var error = Assert.Throws<LuaException>(() => Env.DoString(bytecode, "dumped"));
        Assert.Contains("attempt to load a binary chunk", error.LuaMessage);
        // Lua's own load is refused as well, but it returns nil and a message instead of raising.
        Assert.Equal(true, Run("local f, e = load(dumped) return f == nil and e:find('binary', 1, true) ~= nil"));
        using var trusting = new LuaEnv(allowBinaryChunks: true);
        Assert.Equal(1L, trusting.DoString(bytecode, "dumped")[0]);
    }

    [Fact]
    public void ObjectsDroppedByLuaAreReleasedAfterFullGc()
    {
        var weak = HandToLua();
        // Order matters: the global is cleared, then Lua's collector gives up its hold on the
        // object, and only then can the .NET collector free it.
        Env.DoString("held = nil");
        Env.FullGc();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);
    }

    /// <summary>
    /// Without NoInlining the calculator local could live in the caller's frame and keep the object
    /// reachable during the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference HandToLua()
    {
        var calculator = new Fixtures.Calculator(3);
        Env.Global.Set("held", calculator);
        Assert.Equal(3L, Run("return held.Total"));
        return new WeakReference(calculator);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void DropWrappers(int count)
    {
        var make = Env.Global.Get<LuaFunction>("make")!;
        for (int i = 0; i < count; i++)
            Assert.IsType<LuaTable>(make.Call()[0]);
        // Releases the function's own reference, so that exactly count references remain, those of
        // the tables.
        make.Dispose();
    }

    // Scripts cannot reach the registry, so the count runs as host code (a built-in module's function).
    private int RegistrySize()
    {
        // The module is absent from package.loaded until the first require, so it is registered
        // once per environment.
        if (Env.Global.Get<object>("package.loaded.registrysize") is null)
        {
            Env.AddBuildin("registrysize", state =>
            {
                KeraLua.Lua.FromIntPtr(state).PushCFunction(CountRegistryTables);
                return 1;
            });
        }

        // The boxed value is a long and must be unboxed as one before it is narrowed to int.
        return (int)(long)Env.DoString("return require('registrysize')()")[0]!;
    }

    /// <summary>
    /// Held in a static field because native code keeps only a function pointer, which does not
    /// stop the delegate from being collected. Only tables are counted, so function references do
    /// not affect the result.
    /// </summary>
    private static readonly KeraLua.LuaFunction CountRegistryTables = state =>
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        long count = 0;
        // A nil key starts the traversal. Each Next replaces the key with the next key and value,
        // so the loop pops just the value and leaves the key for the following step.
        lua.PushNil();
        while (lua.Next((int)KeraLua.LuaRegistry.Index))
        {
            if (lua.Type(-1) == KeraLua.LuaType.Table)
                count++;
            lua.Pop(1);
        }
        lua.PushInteger(count);
        return 1;
    };
}
