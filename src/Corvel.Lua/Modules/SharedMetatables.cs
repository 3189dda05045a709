namespace Corvel.Lua.Modules;

/// <summary>
/// Metatables the modules attach to the tables they make (JSON marks, protobuf defaults) are reachable
/// by scripts through <c>getmetatable</c>. A <c>__gc</c> field a script put there would run, for every
/// such table, as a finalizer, and Lua runs finalizers with hooks off, out of the time budget's reach:
/// the field is taken away before the metatable is attached.
/// </summary>
internal static class SharedMetatables
{
    public static void DropFinalizer(KeraLua.Lua lua, int metatable)
    {
        int table = lua.AbsIndex(metatable);
        LuaText.Push(lua, "__gc");
        bool present = lua.RawGet(table) != KeraLua.LuaType.Nil;
        lua.Pop(1);
        if (!present)
            return;
        LuaText.Push(lua, "__gc");
        lua.PushNil();
        lua.RawSet(table);
    }
}
