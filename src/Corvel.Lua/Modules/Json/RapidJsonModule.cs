/*
 * Exposes the JSON encoder and decoder to Lua scripts as a module. Open fetches the per-state
 * shared table and has ModuleLoader run the Lua chunk, which fills that table once and wraps the
 * native functions. A script call then goes through the wrapper and NativeCall.Run to Encode,
 * Decode, Load or Dump, which reach the shared table through their upvalue. Bad arguments and
 * values that cannot be encoded are thrown as ScriptError and raised in Lua, while file errors and
 * malformed JSON come back as nil plus a message.
 */
using KeraLua;

namespace Corvel.Lua.Modules.Json;

/// <summary>
/// The built-in module "rapidjson": <c>encode</c>, <c>decode</c>, <c>load</c>, <c>dump</c>,
/// <c>null</c>, <c>object</c> and <c>array</c>, shaped like the lua-rapidjson module.
/// </summary>
public static class RapidJsonModule
{
    public const string Name = "rapidjson";

    /// <summary>Registry key of the shared table, so that the module opened again keeps the same null and marks.</summary>
    private const string RegistryKey = "corvel.rapidjson";

    // Upvalue of every native function: a table holding null, the array mark and the object mark.
    private const int NullSlot = 1, ArrayMarkSlot = 2, ObjectMarkSlot = 3;

    /// <summary>The opener as a delegate that stays alive for the whole process.</summary>
    public static readonly KeraLua.LuaFunction Opener = Open;

    /// <summary>
    /// These delegates sit in static fields because a Lua closure holds only a native function
    /// pointer: if the garbage collector took the delegate, the next call from a script would
    /// crash.
    /// </summary>
    private static readonly KeraLua.LuaFunction EncodeFunction = state => NativeCall.Run(state, Encode);
    private static readonly KeraLua.LuaFunction DecodeFunction = state => NativeCall.Run(state, Decode);
    private static readonly KeraLua.LuaFunction LoadFunction = state => NativeCall.Run(state, Load);
    private static readonly KeraLua.LuaFunction DumpFunction = state => NativeCall.Run(state, Dump);

    /// <summary>
    /// Runs after the loader's prelude, which defines raw, shared, error and wrap. The shared slots
    /// are filled only while slot 1 is nil, so opening again keeps the same null, which the encoder
    /// compares by identity; their order must match the slot constants. The null function returns
    /// itself. Marking swaps one module mark for the other, but a table with a different metatable
    /// keeps it and has __jsontype written into what getmetatable returns, which other tables
    /// sharing it then show too.
    /// </summary>
    private const string Chunk = """
        local type, getmetatable, setmetatable = type, getmetatable, setmetatable
        if shared[1] == nil then
          local null
          null = function() return null end
          shared[1], shared[2], shared[3] = null, { __jsontype = "array" }, { __jsontype = "object" }
        end
        local null, array_mark, object_mark = shared[1], shared[2], shared[3]

        local function mark(t, kind, own, other)
          if t == nil then t = {} end
          if type(t) ~= "table" then
            error("bad argument #1 to '" .. kind .. "' (table expected, got " .. type(t) .. ")", 3)
          end
          local mt = getmetatable(t)
          if mt == nil or mt == own or mt == other then
            setmetatable(t, own)
          elseif type(mt) == "table" then
            mt.__jsontype = kind
          else
            error("cannot mark a table with a protected metatable as " .. kind, 3)
          end
          return t
        end

        return {
          _NAME = "rapidjson",
          null = null,
          encode = wrap(raw.encode),
          decode = wrap(raw.decode),
          load = wrap(raw.load),
          dump = wrap(raw.dump),
          object = function(t) return mark(t, "object", object_mark, array_mark) end,
          array = function(t) return mark(t, "array", array_mark, object_mark) end,
        }
        """;

    /// <summary>luaopen_rapidjson: pushes the module table.</summary>
    public static int Open(IntPtr state)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        // ModuleLoader.Open expects this table on top and puts the module table, or the error
        // message, in its place.
        ModuleLoader.PushSharedTable(lua, RegistryKey);
        if (!ModuleLoader.Open(lua, Name, Chunk,
            [("encode", EncodeFunction), ("decode", DecodeFunction), ("load", LoadFunction), ("dump", DumpFunction)]))
            return lua.Error();
        return 1;
    }

    private static int Encode(KeraLua.Lua lua)
    {
        // Nothing at all is not nil: the encoder's own tables are pushed above the arguments.
        if (lua.GetTop() == 0)
            throw new ScriptError("bad argument #1 to 'encode' (value expected)");
        // Must come before PushEncoded: with a single argument, index 2 is still empty here, but
        // the shared table lands there next and would be read as the options.
        var options = JsonEncodeOptions.Read(lua, 2, "encode");
        PushEncoded(lua, 1, options);
        return 1;
    }

    private static int Decode(KeraLua.Lua lua)
    {
        // Checked by type because a number would otherwise be accepted and converted to a string.
        if (lua.Type(1) != LuaType.String)
            throw new ScriptError($"bad argument #1 to 'decode' (string expected, got {LuaText.TypeName(lua, 1)})");
        return PushDecoded(lua, lua.ToBuffer(1, false)!);
    }

    private static int Load(KeraLua.Lua lua)
    {
        // Stays outside the try block: a path the script may not open raises a Lua error, whereas
        // a failed read returns nil and a message.
        string path = ModuleFiles.Resolve(lua, PathArgument(lua, 1, "load"), write: false);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lua.PushNil();
            LuaText.Push(lua, $"cannot read '{path}': {e.Message}");
            return 2;
        }
        return PushDecoded(lua, bytes);
    }

    private static int Dump(KeraLua.Lua lua)
    {
        string path = ModuleFiles.Resolve(lua, PathArgument(lua, 2, "dump"), write: true);
        // Read before NewEncoder pushes its two slots, since the first of them would take index 3
        // when no options were passed.
        var options = JsonEncodeOptions.Read(lua, 3, "dump");
        var encoder = NewEncoder(lua, options);
        // The whole value is encoded before Write is called, so a value that cannot be encoded
        // raises an error without touching the file.
        string? failure = AtomicFile.Write(path, encoder.Encode(1));
        if (failure != null)
        {
            lua.PushNil();
            LuaText.Push(lua, failure);
            return 2;
        }
        lua.PushBoolean(true);
        return 1;
    }

    private static void PushEncoded(KeraLua.Lua lua, int index, JsonEncodeOptions options)
    {
        var json = NewEncoder(lua, options).Encode(index);
        // Removes the two slots NewEncoder pushed; json lives in the encoder's buffer and outlasts
        // them.
        lua.Pop(2);
        LuaNative.PushBytes(lua, json);
    }

    /// <summary>Pushes the shared table and the null sentinel (two slots) for the encoder to use.</summary>
    private static JsonEncoder NewEncoder(KeraLua.Lua lua, JsonEncodeOptions options)
    {
        // The upvalue index refers to the closure now running, so this works only inside a call to
        // one of the module's native functions.
        lua.PushCopy(KeraLua.Lua.UpValueIndex(1));
        lua.RawGetInteger(-1, NullSlot);
        return new JsonEncoder(lua, lua.GetTop(), options);
    }

    /// <summary>Pushes the value, or nil and the error text, as lua-rapidjson does.</summary>
    private static int PushDecoded(KeraLua.Lua lua, byte[] json)
    {
        // Fixes the layout as absolute indexes, since decoding pushes more values: shared table,
        // null, array mark, object mark in four consecutive slots. They stay below the results,
        // and Lua takes only the topmost ones returned.
        int shared = lua.GetTop() + 1;
        lua.PushCopy(KeraLua.Lua.UpValueIndex(1));
        lua.RawGetInteger(shared, NullSlot);
        lua.RawGetInteger(shared, ArrayMarkSlot);
        lua.RawGetInteger(shared, ObjectMarkSlot);
        var decoder = new JsonDecoder(lua, shared + 1, shared + 2, shared + 3);
        string? error = decoder.Decode(json);
        if (error != null)
        {
            lua.PushNil();
            LuaText.Push(lua, error);
            return 2;
        }
        return 1;
    }

    private static string PathArgument(KeraLua.Lua lua, int index, string function)
    {
        if (lua.Type(index) != LuaType.String)
            throw new ScriptError($"bad argument #{index} to '{function}' (file name expected, got {LuaText.TypeName(lua, index)})");
        return LuaText.Read(lua, index);
    }
}
