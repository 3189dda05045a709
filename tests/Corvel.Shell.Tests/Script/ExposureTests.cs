/*
 * Starts a shell host and looks at it from inside its Lua environment: which types and library
 * functions scripts find, and how objects, callbacks, errors, coroutines and byte arrays cross
 * between Lua and C#. The expected surface comes from ExampleGenConfig, so most checks follow that
 * list without being edited. Tests that need time to pass set things up in one Lua chunk, run
 * frames on the host and read the outcome in a second chunk. Whatever the second chunk needs must
 * therefore be a Lua global, because locals end with their chunk.
 */
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel.Shell.Tests.Script;

/// <summary>What the scripts of a started host can and cannot reach.</summary>
[Collection("Engine")]
public sealed class ExposureTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets its own host and Lua globals
    /// never leak from one test to the next.
    /// </summary>
    private readonly ScriptHost _host = new();
    private readonly LuaEnv _env;

    public ExposureTests()
    {
        // The start script has to be written before StartGame, and the Lua environment is read
        // only after it.
        _host.WriteRecordingStart();
        _host.Manager.StartGame();
        _env = _host.Manager.luaEnv!;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void CS_holds_exactly_the_types_of_the_exposure_list()
    {
        // Walks the CS table recursively. A table whose metatable name starts with "CS." is a
        // type, a table without a metatable whose first value is a number is an enum, and anything
        // else is just a level to descend through. Types are descended into as well, which is how
        // nested types are found. The names come back as one string, joined by line breaks.
        var reachable = _env.DoString("""
            local found = {}
            local function isEnum(t)
              for _, v in pairs(t) do return type(v) == "number" end
              return false
            end
            local function walk(t, path)
              for k, v in pairs(t) do
                if type(v) == "table" then
                  local mt = getmetatable(v)
                  if mt and type(mt.__name) == "string" and mt.__name:sub(1, 3) == "CS." then
                    found[#found + 1] = mt.__name:sub(4)
                  elseif mt == nil and isEnum(v) then
                    found[#found + 1] = path .. k
                  end
                  walk(v, path .. k .. ".")
                end
              end
            end
            walk(CS, "")
            return table.concat(found, "\n")
            """)[0] as string;

        var names = reachable!.Split('\n').ToHashSet();
        var expected = ExampleGenConfig.ExposedTypes.Select(LuaName).ToHashSet();
        // Both sides are sets without a fixed order, so they are sorted the same way before being
        // compared as sequences.
        Assert.Equal(expected.Order(StringComparer.Ordinal), names.Order(StringComparer.Ordinal));
        // These fixed names catch a type that has dropped out of the exposure list itself, which
        // the comparison above cannot notice because both sides would shrink together.
        Assert.Contains("Corvel.XLuaManager", names);
        Assert.Contains("Networks.ZbTcpNetwork", names);
        Assert.Contains("Corvel.HttpTool", names);
        Assert.Contains("Corvel.Engine.GameObject", names);
    }

    [Fact]
    public void Every_name_on_the_list_is_either_exposed_or_reported_missing()
    {
        var exposed = ExampleGenConfig.ExposedTypes.Select(t => t.FullName!).ToHashSet();
        foreach (var name in ExampleGenConfig.LuaCallCSharp)
        {
            // Exclusive or: a name that is in both lists fails, and so does a name that is in
            // neither.
            Assert.True(exposed.Contains(name) ^ ExampleGenConfig.MissingTypes.Contains(name), name);
        }

        Assert.DoesNotContain("Corvel.XLuaManager", ExampleGenConfig.MissingTypes);
        Assert.DoesNotContain("Corvel.ABaseLoopView", ExampleGenConfig.MissingTypes);
        Assert.DoesNotContain(ExampleGenConfig.MissingTypes, n => n.StartsWith("Corvel.Engine.Tweening.", StringComparison.Ordinal) || n.Contains(".Anim", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Corvel.Engine.Renderer")]
    [InlineData("Corvel.Engine.SpriteRenderer")]
    [InlineData("Corvel.Engine.SortingLayer")]
    [InlineData("Corvel.Engine.ParticleSystem")]
    [InlineData("Corvel.Engine.ParticleSystemRenderer")]
    [InlineData("Corvel.Engine.ParticleSystem+MainModule")]
    [InlineData("Corvel.Engine.ParticleSystem+MinMaxCurve")]
    [InlineData("Corvel.Engine.ParticleSystemShapeType")]
    [InlineData("Corvel.Engine.Gradient")]
    [InlineData("Corvel.Engine.LineRenderer")]
    [InlineData("Corvel.Engine.MeshRenderer")]
    [InlineData("Corvel.Engine.SkinnedMeshRenderer")]
    [InlineData("Corvel.Engine.Skeletons.BoundingBoxAttachment")]
    [InlineData("Corvel.Engine.Skeletons.SkeletonGraphic")]
    [InlineData("Corvel.Engine.Skeletons.SkeletonAnimation")]
    [InlineData("Corvel.Engine.Skeletons.AnimationState")]
    public void The_drawing_family_is_exposed(string name)
    {
        // Being on the list is not enough, since a listed name may still be reported missing; both
        // are checked. Nested types are written with a plus sign, as in reflection names.
        Assert.Contains(name, ExampleGenConfig.LuaCallCSharp);
        Assert.DoesNotContain(name, ExampleGenConfig.MissingTypes);
    }

    [Fact]
    public void Objects_of_every_exposed_type_can_be_handed_to_scripts()
    {
        // Returns true only if the object arrives as userdata and not as a converted Lua value
        // such as a number or string.
        using var probe = (LuaFunction)_env.DoString("return function(o) return type(o) == 'userdata' end")[0]!;
        // Abstract types, which include static classes and interfaces, and open generic types
        // cannot be instantiated. Enums are left out because they reach Lua as numbers, not as
        // userdata.
        foreach (var type in ExampleGenConfig.ExposedTypes.Where(t => !t.IsAbstract && !t.IsEnum && !t.ContainsGenericParameters))
        {
            // Never constructed (none of these types has a finalizer): only the type's member bindings are built when it reaches Lua.
            var instance = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
            Assert.True(probe.Call(instance) is [true], type.FullName);
        }
    }

    [Theory]
    [InlineData("CS.System.IO.File")]
    [InlineData("CS.System.Type")]
    [InlineData("CS.System.Reflection")]
    [InlineData("CS.System.Diagnostics.Process")]
    [InlineData("CS.System.Environment")]
    [InlineData("CS.System.AppDomain")]
    [InlineData("CS.Corvel.BootLinks")]
    [InlineData("CS.Corvel.ScriptBundles")]
    [InlineData("CS.Corvel.Lua.LuaEnv")]
    [InlineData("CS.Corvel.XLuaManager.Instance.GetType")]
    [InlineData("CS.Corvel.XLuaManager.Instance.MemberwiseClone")]
    [InlineData("package.loadlib")]
    [InlineData("package.cpath")]
    [InlineData("package.searchers.4")]
    [InlineData("os.execute")]
    [InlineData("io.popen")]
    public void Reflection_native_libraries_and_processes_are_out_of_reach(string path)
    {
        // Follows the dotted path from _G one step at a time and stops with nil at the first
        // missing level, so an absent parent counts as out of reach too. Numeric steps become
        // array indexes: "package.searchers.4" reads element 4, not a field named "4". The path is
        // pasted in as a Lua string literal in place of the "(...)" placeholder.
        var found = _env.DoString("""
            local t = _G
            for k in (...):gmatch("[^.]+") do
              if t == nil then return nil end
              t = t[tonumber(k) or k]
            end
            return t
            """.Replace("(...)", "('" + path + "')"));
        Assert.Null(found[0]);
    }

    [Fact]
    public void Objects_of_exposed_types_show_no_reflection_members()
    {
        // Reading the member must give nil, while calling it must raise an error, which pcall
        // turns into false as the third result.
        var results = _env.DoString("""
            local go = CS.Corvel.Engine.GameObject("probe")
            return go.GetType, go.transform.GetType, pcall(function() return go:GetType() end)
            """);

        Assert.Null(results[0]);
        Assert.Null(results[1]);
        Assert.Equal(false, results[2]);
    }

    [Fact]
    public void A_script_builds_plays_and_orders_a_particle_system()
    {
        // With an emission rate of 0 and a lifetime of 100, the only particles alive two frames
        // later are the 12 emitted by hand. The sorting order is set through the base type
        // Renderer and read back through ParticleSystemRenderer, which shows that both lookups
        // reach the same component.
        _env.DoString("""
            local go = CS.Corvel.Engine.GameObject("fx")
            fx = go:AddComponent(CS.Corvel.Engine.ParticleSystem)
            fx:Stop(true, CS.Corvel.Engine.ParticleSystemStopBehavior.StopEmittingAndClear)
            fx.useAutoRandomSeed = false
            fx.main.startLifetime = CS.Corvel.Engine.ParticleSystem.MinMaxCurve(100)
            fx.emission.rateOverTime = CS.Corvel.Engine.ParticleSystem.MinMaxCurve(0)
            fx.shape.shapeType = CS.Corvel.Engine.ParticleSystemShapeType.Circle
            go:GetComponent(CS.Corvel.Engine.Renderer).sortingOrder = 10 - 2
            fx:Play(true)
            fx:Emit(12)
            """);

        _host.Test.Host.RunFrames(2);

        var results = _env.DoString("return fx.particleCount, fx.isPlaying, fx:GetComponent(CS.Corvel.Engine.ParticleSystemRenderer).sortingOrder");
        Assert.Equal([12L, true, 8L], results);
    }

    [Fact]
    public void A_script_plays_a_skeleton_and_hears_its_events_and_completions()
    {
        // The sprite lookup ignores the name it is given, so one blank sprite serves the whole
        // skeleton. The last key of "spin" is at 0.1 s, which makes that the length of one loop.
        var sheet = new Texture2D(8, 8);
        _env.Global.Set("coin", Engine.Skeletons.SkeletonReader.Read("""
            { "format": "corvel-skeleton", "version": 1, "bones": [{ "name": "root" }],
              "slots": [{ "name": "face", "bone": "root", "attachment": "face" }, { "name": "spark", "bone": "root", "attachment": "spark" },
                        { "name": "hit", "bone": "root", "attachment": "hit" }],
              "skins": [{ "name": "default", "attachments": [{ "slot": "face", "name": "face", "sprite": "face" },
                { "slot": "spark", "name": "spark", "type": "point", "y": 5 },
                { "slot": "hit", "name": "hit", "type": "boundingBox", "vertices": [[-10, -10], [10, -10], [10, 10], [-10, 10]] }] }],
              "events": [{ "name": "clink" }],
              "animations": [{ "name": "spin", "timelines": [
                { "bone": "root", "type": "rotate", "keys": [{ "time": 0 }, { "time": 0.1, "angle": 360 }] },
                { "type": "event", "keys": [{ "time": 0.05, "event": "clink", "int": 4 }] }] }] }
            """, "coin.skeleton.json", _ => Sprite.Create(sheet, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f))));
        // The object stands at (100, 50). The point at y 5 is therefore at (100, 55), and the box
        // of 10 to each side covers 90 to 110 by 40 to 60: (105, 45) hits and (120, 50) misses.
        // These are measured before the animation starts, while the root bone is still unrotated.
        // The last line asks for an unknown animation under pcall, so its error does not end the
        // chunk.
        _env.DoString("""
            local go = CS.Corvel.Engine.GameObject("coin")
            local view = go:AddComponent(CS.Corvel.Engine.Skeletons.SkeletonAnimation)
            view.skeletonData = coin
            view.sortingOrder = 10
            go.transform.position = CS.Corvel.Engine.Vector3(100, 50, 0)
            spark = view:GetPointWorldPosition("spark")
            hit, miss = view:FindBoundingBoxAt(CS.Corvel.Engine.Vector3(105, 45, 0)), view:FindBoundingBoxAt(CS.Corvel.Engine.Vector3(120, 50, 0))
            local state = go:GetComponent(CS.Corvel.Engine.Skeletons.SkeletonAnimation).state
            clinks, loops, tracks = 0, 0, state.data.animationCount
            local entry = state:SetAnimation(1, "spin", true)
            entry.Event = function(e, ev) clinks = clinks + ev.intValue end
            entry.Complete = function(e) loops = loops + 1 end
            ok, message = pcall(function() state:SetAnimation(0, "jump", true) end)
            """);

        // 0.22 s: the event at 0.05 and 0.15, the loop ends at 0.1 and 0.2.
        _host.Test.Host.RunFrames(11, 0.02);

        var results = _env.DoString("return clinks, loops, tracks, ok, message");
        // Clinks adds up the event's integer, so two events of 4 give 8.
        Assert.Equal([8L, 2L, 1L, false], results[..4]);
        Assert.Contains("no animation 'jump'", (string)results[4]!, StringComparison.Ordinal);
        var shapes = _env.DoString("return spark.x, spark.y, hit, miss");
        // Coordinates that arrive as float are widened to double so that they compare equal to the
        // expected values.
        Assert.Equal([100.0, 55.0, "hit", null], shapes.Select(v => v is float f ? (double)f : v));
    }

    [Fact]
    public void A_shell_failure_raised_into_a_script_is_a_catchable_error_with_its_message()
    {
        var results = _env.DoString("return pcall(function() CS.Corvel.XLuaManager.Decrypt(nil) end)");

        // The message of an ArgumentNullException carries the parameter name, here "data".
        Assert.Equal(false, results[0]);
        Assert.Contains("data", (string)results[1]!, StringComparison.Ordinal);
    }

    /// <summary>
    /// The list may hold types that are not delegates; only delegates have an Invoke signature to
    /// test.
    /// </summary>
    public static TheoryData<Type> Shapes() => new(ExampleGenConfig.CSharpCallLua.Where(t => typeof(Delegate).IsAssignableFrom(t)));

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_script_function_converts_to_every_callback_shape_with_its_arguments_and_result(Type shape)
    {
        // Arguments and result are built from the delegate's own signature, so a new shape on the
        // list is tested automatically. If it uses a type that Sample does not know, the test
        // fails with NotSupportedException.
        var invoke = shape.GetMethod("Invoke")!;
        var arguments = invoke.GetParameters().Select(p => Sample(p.ParameterType)).ToArray();
        var returned = invoke.ReturnType == typeof(void) ? null : Sample(invoke.ReturnType);
        _env.Global.Set("ret", returned);
        // The function records its arguments in the global "seen" and returns the global "ret",
        // which has to be set before the call. table.pack also stores the argument count as n.
        using var function = (LuaFunction)_env.DoString("return function(...) seen = table.pack(...) return ret end")[0]!;

        var result = function.Cast(shape).DynamicInvoke(arguments);

        using var seen = _env.Global.Get<LuaTable>("seen")!;
        Assert.Equal((long)arguments.Length, seen.Get<long>("n"));
        for (var i = 0; i < arguments.Length; i++)
        {
            // Lua counts from 1, C# from 0.
            Assert.Equal(Expected(arguments[i]), seen.Get<object>(i + 1));
        }

        Assert.Equal(returned, result);
    }

    [Fact]
    public void A_script_function_runs_as_a_routine_of_the_shell()
    {
        _env.DoString("""
            steps = 0
            CS.Corvel.RoutineUtil.Instance:StartCoroutine(function()
              steps = 1
              coroutine.yield(nil)
              steps = 2
            end)
            """);
        // The routine runs up to its first yield inside StartCoroutine, so the first step is done
        // before any frame.
        Assert.Equal(1L, _env.Global.Get<long>("steps"));

        _host.Test.Host.RunFrames(2);

        Assert.Equal(2L, _env.Global.Get<long>("steps"));
    }

    [Fact]
    public void Byte_arrays_cross_as_strings_both_ways_zero_bytes_included()
    {
        // The raw C# string leaves the escapes to Lua, which makes 8 bytes, zeros at both ends and
        // a 255 among them. Cutting at a zero byte would change the length, and a detour through
        // UTF-8 text would spoil the 255. Decrypting twice restores the data because xor undoes
        // itself.
        var results = _env.DoString("""
            local data = "\0\1\0\255abc\0"
            local scrambled = CS.Corvel.XLuaManager.Decrypt(data)
            local back = CS.Corvel.XLuaManager.Decrypt(scrambled)
            return #scrambled, scrambled ~= data, back == data
            """);
        Assert.Equal(new object?[] { 8L, true, true }, results);

        using var handler = (LuaFunction)_env.DoString("return function(code, body) return body .. string.char(code) end")[0]!;
        var echo = handler.Cast<Func<int, byte[], byte[]>>();
        // The handler appends the code as one byte: code 5 ends the array with 5, and with an
        // empty body the code is all that comes back.
        Assert.Equal(new byte[] { 0, 7, 0, 255, 0, 5 }, echo(5, [0, 7, 0, 255, 0]));
        Assert.Equal(new byte[] { 9 }, echo(9, []));
    }

    /// <summary>
    /// The arms are tried from the top, so exact types come before the general Component arm.
    /// Fractions are exact in binary, so float and double compare without a tolerance, and the
    /// ulong value needs more than 32 bits, so cutting it to an int would show.
    /// </summary>
    private static object? Sample(Type type) => type switch
    {
        _ when type == typeof(string) => "text \"q\"\n",
        _ when type == typeof(int) => 21,
        _ when type == typeof(short) => (short)-3,
        _ when type == typeof(ushort) => (ushort)1000,
        _ when type == typeof(ulong) => 123456789012UL,
        _ when type == typeof(double) => 2.5,
        _ when type == typeof(float) => 1.5f,
        _ when type == typeof(bool) => true,
        _ when type == typeof(byte[]) => new byte[] { 0, 1, 0 },
        _ when type == typeof(object) => "sender",
        _ when type == typeof(EUpdateError) => EUpdateError.NetError,
        _ when type == typeof(Vector2) => new Vector2(1, 2),
        _ when type == typeof(Vector3) => new Vector3(1, 2, 3),
        _ when type == typeof(Vector4) => new Vector4(1, 2, 3, 4),
        _ when type == typeof(Color) => new Color(0.5f, 0.25f, 1f, 0.75f),
        _ when type == typeof(Quaternion) => Quaternion.Euler(0, 90, 0),
        _ when type == typeof(Texture2D) => new Texture2D(2, 2),
        _ when type == typeof(Corvel.Engine.EventSystems.PointerEventData) => new Corvel.Engine.EventSystems.PointerEventData(null) { position = new Vector2(3, 4) },
        _ when type == typeof(Transform) => new GameObject("sample").transform,
        _ when typeof(Component).IsAssignableFrom(type) => new GameObject(type.Name).AddComponent(type),
        _ => throw new NotSupportedException(type.Name),
    };

    /// <summary>
    /// Gives the form in which an argument is read back from a Lua table as a plain object:
    /// integers and enums as long, float as double, byte arrays as strings. Everything else is
    /// expected back equal to what was passed.
    /// </summary>
    private static object? Expected(object? argument) => argument switch
    {
        int i => (long)i,
        short s => (long)s,
        ushort u => (long)u,
        ulong u => (long)u,
        float f => (double)f,
        EUpdateError e => (long)e,
        byte[] b => System.Text.Encoding.UTF8.GetString(b),
        _ => argument,
    };

    /// <summary>
    /// Gives the name under CS: nested types are joined with a dot instead of a plus sign, and a
    /// generic type drops its arity mark and appends its arguments, so List of Int32 becomes
    /// System.Collections.Generic.List_Int32.
    /// </summary>
    private static string LuaName(Type type) => type.IsGenericType
        ? type.Namespace + "." + type.Name[..type.Name.IndexOf('`')] + "_" + string.Join("_", type.GetGenericArguments().Select(a => a.Name))
        : (type.FullName ?? type.Name).Replace('+', '.');
}
