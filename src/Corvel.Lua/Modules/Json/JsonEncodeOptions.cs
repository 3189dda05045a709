/*
 * Turns the optional options argument of a script call into three flags. An absent or nil argument
 * leaves them all false: compact output, members in traversal order, empty tables as objects.
 */
namespace Corvel.Lua.Modules.Json;

/// <summary>The option table of <c>rapidjson.encode</c> and <c>rapidjson.dump</c>.</summary>
internal readonly record struct JsonEncodeOptions(bool Pretty, bool SortKeys, bool EmptyTableAsArray)
{
    /// <summary>Reads the fields <c>pretty</c>, <c>sort_keys</c> and <c>empty_table_as_array</c> (raw, truthy).</summary>
    public static JsonEncodeOptions Read(KeraLua.Lua lua, int index, string function)
    {
        var type = lua.Type(index);
        if (type is KeraLua.LuaType.None or KeraLua.LuaType.Nil)
            return default;
        if (type != KeraLua.LuaType.Table)
            throw new ScriptError($"bad argument #{index} to '{function}' (table expected, got {LuaText.TypeName(lua, index)})");
        return new JsonEncodeOptions(Flag(lua, index, "pretty"), Flag(lua, index, "sort_keys"), Flag(lua, index, "empty_table_as_array"));
    }

    /// <summary>
    /// RawGet swaps the pushed name for its value, so index must be absolute: a relative one would
    /// count from the moved top. An absent field reads as nil, hence false.
    /// </summary>
    private static bool Flag(KeraLua.Lua lua, int index, string name)
    {
        LuaText.Push(lua, name);
        lua.RawGet(index);
        bool value = lua.ToBoolean(-1);
        lua.Pop(1);
        return value;
    }
}
