using KeraLua;

namespace Corvel.Lua.Modules;

/// <summary>
/// Builds a module table: native functions (each a closure over one shared upvalue) are handed
/// to a module-specific Lua chunk (as <c>raw</c>, with the upvalue as <c>shared</c>), which wraps
/// them so that failures reported by <see cref="NativeCall"/> become ordinary Lua errors at the
/// caller's line.
/// </summary>
internal static class ModuleLoader
{
    /// <summary>Prepended to every module chunk: <c>pass(ok, ...)</c> returns the results or raises.</summary>
    private const string Prelude = """
        local raw, shared = ...
        local error = error
        local function pass(ok, ...)
          if ok then return ... end
          error((...), 2)
        end
        local function wrap(f) return function(...) return pass(f(...)) end end

        """;

    /// <summary>
    /// Pushes the module's shared table, kept in the registry under <paramref name="key"/> so that
    /// opening the module again in the same state shares its state; true when it was just created.
    /// </summary>
    public static bool PushSharedTable(KeraLua.Lua lua, string key)
    {
        if (lua.GetField(LuaRegistry.Index, key) == LuaType.Table)
            return false;
        lua.Pop(1);
        lua.NewTable();
        lua.PushCopy(-1);
        lua.SetField((int)LuaRegistry.Index, key);
        return true;
    }

    /// <summary>
    /// Expects the shared upvalue on top of the stack; replaces it with the module table (or an
    /// error message when the chunk fails) and returns whether the chunk ran.
    /// </summary>
    public static bool Open(KeraLua.Lua lua, string chunkName, string chunk, IReadOnlyList<(string Name, KeraLua.LuaFunction Function)> functions)
    {
        int upvalue = lua.GetTop();
        lua.CreateTable(0, functions.Count);
        foreach (var (name, function) in functions)
        {
            lua.PushCopy(upvalue);
            lua.PushCClosure(function, 1);
            lua.SetField(-2, name);
        }
        if (lua.LoadString(Prelude + chunk, "=" + chunkName) != LuaStatus.OK)
        {
            lua.Replace(upvalue);
            lua.SetTop(upvalue);
            return false;
        }
        lua.Insert(-2);
        lua.PushCopy(upvalue);
        bool ok = lua.PCall(2, 1, 0) == LuaStatus.OK;
        lua.Replace(upvalue);
        return ok;
    }
}
