/*
 * Supplies what a decoded table shows for fields the message did not carry. Prepare picks the
 * strategy from the options: write zero values into the table, copy the type's default table into
 * it, or attach a metatable whose __index is that default table. Default tables and metatables are
 * cached by full type name in two slots of the shared table, which must hold tables before a
 * lookup. A cached metatable refers to the default table it was built with, so the two are always
 * dropped together.
 */
using KeraLua;

namespace Corvel.Lua.Modules.Protobuf;

/// <summary>
/// The per-type default tables of <c>pb.defaults</c> (built on first use, replaceable by scripts)
/// and the metatables that expose them, kept in the module's shared table; and the filling of
/// decoded tables according to the default mode.
/// </summary>
internal sealed class PbDefaultTables(KeraLua.Lua lua, PbOptions options, int shared)
{
    /// <summary>
    /// Integer keys into the shared table; each slot holds a Lua table keyed by full type name.
    /// </summary>
    public const int DefaultsSlot = 2, MetatablesSlot = 3;

    /// <summary>
    /// The table index must be absolute, because values are pushed before it is used. Auto mode
    /// does nothing for a type that is not proto3.
    /// </summary>
    public void Prepare(PbMessageType type, int table)
    {
        switch (options.DefaultMode)
        {
            case PbDefaultMode.Auto when type.IsProto3:
                CopyZeros(type, table);
                break;
            case PbDefaultMode.Copy:
                Push(type);
                CopyMissing(lua.GetTop(), table);
                lua.Pop(1);
                break;
            case PbDefaultMode.Metatable:
                PushMetatable(type);
                SharedMetatables.DropFinalizer(lua, -1);
                lua.SetMetaTable(table);
                break;
        }
    }

    /// <summary>Pushes the type's default table, building it when none is stored.</summary>
    public void Push(PbMessageType type)
    {
        lua.RawGetInteger(shared, DefaultsSlot);
        LuaNative.PushBytes(lua, type.FullNameBytes);
        if (lua.RawGet(-2) != LuaType.Table)
        {
            lua.Pop(1);
            Build(type);
            LuaNative.PushBytes(lua, type.FullNameBytes);
            lua.PushCopy(-2);
            // The stack is now cache, new table, name, copy; -4 is therefore the cache, and the
            // new table remains as the result.
            lua.RawSet(-4);
        }
        lua.Remove(-2);
    }

    /// <summary>Stores the table at <paramref name="index"/> as the type's defaults, or forgets them for nil.</summary>
    public void Replace(PbType type, int index)
    {
        SetCached(DefaultsSlot, type, index);
        // The metatable's __index still points at the former defaults, so it is cleared and
        // rebuilt on next use.
        lua.PushNil();
        SetCached(MetatablesSlot, type, lua.GetTop());
        lua.Pop(1);
    }

    /// <summary>Forgets everything cached for the type (after it was reloaded or removed).</summary>
    public void Forget(PbType type)
    {
        lua.PushNil();
        Replace(type, lua.GetTop());
        lua.Pop(1);
    }

    /// <summary>Forgets every type's cached tables.</summary>
    public void ForgetAll()
    {
        lua.NewTable();
        lua.RawSetInteger(shared, DefaultsSlot);
        lua.NewTable();
        lua.RawSetInteger(shared, MetatablesSlot);
    }

    /// <summary>
    /// The index must be absolute, since two values are pushed before it is copied. A nil there
    /// deletes the entry.
    /// </summary>
    private void SetCached(int slot, PbType type, int index)
    {
        lua.RawGetInteger(shared, slot);
        LuaNative.PushBytes(lua, type.FullNameBytes);
        lua.PushCopy(index);
        lua.RawSet(-3);
        lua.Pop(1);
    }

    private void Build(PbMessageType type)
    {
        lua.NewTable();
        foreach (var field in type.Fields)
        {
            // Oneof members get no default, as a value there would make the member look set.
            if (field.IsRepeated || field.OneofIndex >= 0)
                continue;
            LuaNative.PushBytes(lua, field.NameBytes);
            // Outside proto3 only declared defaults are stored. On false nothing was pushed, so
            // just the name is popped.
            if (PbDefaults.TryPush(lua, field, zero: type.IsProto3, options))
                lua.RawSet(-3);
            else
                lua.Pop(1);
        }
    }

    private void PushMetatable(PbMessageType type)
    {
        lua.RawGetInteger(shared, MetatablesSlot);
        LuaNative.PushBytes(lua, type.FullNameBytes);
        if (lua.RawGet(-2) != LuaType.Table)
        {
            lua.Pop(1);
            lua.CreateTable(0, 1);
            lua.PushString("__index");
            Push(type);
            lua.RawSet(-3);
            LuaNative.PushBytes(lua, type.FullNameBytes);
            lua.PushCopy(-2);
            lua.RawSet(-4);
        }
        lua.Remove(-2);
    }

    private void CopyZeros(PbMessageType type, int table)
    {
        foreach (var field in type.Fields)
        {
            if (field.IsRepeated || field.HasPresence)
                continue;
            LuaNative.PushBytes(lua, field.NameBytes);
            // Only nil counts as missing, so a decoded false is kept. TryPush runs second and puts
            // the default above that nil.
            if (lua.RawGet(table) == LuaType.Nil && PbDefaults.TryPush(lua, field, zero: true, options))
            {
                LuaNative.PushBytes(lua, field.NameBytes);
                // Moves the name below the default, as RawSet expects key then value; the nil
                // stays for the shared Pop.
                lua.Insert(-2);
                lua.RawSet(table);
            }
            lua.Pop(1);
        }
    }

    private void CopyMissing(int from, int table)
    {
        lua.PushNil();
        while (lua.Next(from))
        {
            // Next needs its key back on top for the following step, so the lookup uses a copy and
            // both branches end with the original key alone.
            lua.PushCopy(-2);
            if (lua.RawGet(table) == LuaType.Nil)
            {
                lua.Pop(1);
                lua.PushCopy(-2);
                lua.Insert(-2);
                lua.RawSet(table);
            }
            else
            {
                lua.Pop(2);
            }
        }
    }
}
