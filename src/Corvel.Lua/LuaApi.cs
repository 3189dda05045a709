using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Corvel.Lua;

using Lua = KeraLua.Lua;

/// <summary>
/// The Lua C calls of the binding's hot paths, on the same native library KeraLua loads: string and
/// byte transfers straight from and to Lua's memory (KeraLua copies through an extra byte array),
/// and the stack calls of every bound call. Calls that can neither allocate (the state's allocator is
/// .NET code, see <see cref="LuaMemory"/>) nor run Lua code skip the runtime's GC transition
/// (<see cref="SuppressGCTransitionAttribute"/>); every other call keeps it, as a callback into .NET
/// from a call without the transition would corrupt the runtime.
/// </summary>
internal static unsafe partial class LuaApi
{
    private const string Library = "lua54";

    [LibraryImport(Library, EntryPoint = "lua_gettop")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int GetTop(IntPtr state);

    /// <summary>Only to shrink the stack over values the binding pushed itself (no to-be-closed slots among them).</summary>
    [LibraryImport(Library, EntryPoint = "lua_settop")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void SetTop(IntPtr state, int index);

    [LibraryImport(Library, EntryPoint = "lua_type")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    private static partial int TypeOf(IntPtr state, int index);

    [LibraryImport(Library, EntryPoint = "lua_toboolean")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    private static partial int ToBooleanOf(IntPtr state, int index);

    [LibraryImport(Library, EntryPoint = "lua_isinteger")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    private static partial int IsIntegerOf(IntPtr state, int index);

    [LibraryImport(Library, EntryPoint = "lua_tointegerx")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    private static partial long ToIntegerOf(IntPtr state, int index, int* isNumber);

    [LibraryImport(Library, EntryPoint = "lua_tonumberx")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    private static partial double ToNumberOf(IntPtr state, int index, int* isNumber);

    [LibraryImport(Library, EntryPoint = "lua_pushinteger")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    private static partial void PushIntegerOn(IntPtr state, long value);

    [LibraryImport(Library, EntryPoint = "lua_pushnumber")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    private static partial void PushNumberOn(IntPtr state, double value);

    [LibraryImport(Library, EntryPoint = "lua_pushnil")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    private static partial void PushNilOn(IntPtr state);

    [LibraryImport(Library, EntryPoint = "lua_pushlightuserdata")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void PushLightUserData(IntPtr state, IntPtr pointer);

    [LibraryImport(Library, EntryPoint = "lua_rawgeti")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int RawGetInteger(IntPtr state, int index, long n);

    [LibraryImport(Library, EntryPoint = "lua_sethook")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void SetHook(IntPtr state, IntPtr hook, int mask, int count);

    [LibraryImport(Library, EntryPoint = "lua_gethook")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr GetHook(IntPtr state);

    /// <summary>Makes a C closure: allocates, so it keeps the transition.</summary>
    [LibraryImport(Library, EntryPoint = "lua_pushcclosure")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void PushCClosure(IntPtr state, IntPtr function, int upvalues);

    /// <summary>Runs Lua code: keeps the transition.</summary>
    [LibraryImport(Library, EntryPoint = "lua_pcallk")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int PCall(IntPtr state, int arguments, int results, int handler, IntPtr context, IntPtr continuation);

    [LibraryImport(Library, EntryPoint = "lua_pushlstring")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial IntPtr PushLString(IntPtr state, byte* text, UIntPtr length);

    [LibraryImport(Library, EntryPoint = "lua_tolstring")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial byte* ToLString(IntPtr state, int index, out UIntPtr length);

    [LibraryImport(Library, EntryPoint = "lua_touserdata")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void* ToUserData(IntPtr state, int index);

    [LibraryImport(Library, EntryPoint = "lua_rawlen")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial ulong RawLen(IntPtr state, int index);

    [LibraryImport(Library, EntryPoint = "lua_pushboolean")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void PushBoolean(IntPtr state, [MarshalAs(UnmanagedType.Bool)] bool value);

    public static KeraLua.LuaType Type(Lua lua, int index) => (KeraLua.LuaType)TypeOf(lua.Handle, index);

    public static KeraLua.LuaType Type(IntPtr state, int index) => (KeraLua.LuaType)TypeOf(state, index);

    public static bool ToBoolean(Lua lua, int index) => ToBooleanOf(lua.Handle, index) != 0;

    public static bool IsInteger(Lua lua, int index) => IsIntegerOf(lua.Handle, index) != 0;

    /// <summary>The integer at <paramref name="index"/>, or null when it is not a number with an integer value (strings convert).</summary>
    public static long? ToIntegerX(Lua lua, int index)
    {
        int isNumber;
        long value = ToIntegerOf(lua.Handle, index, &isNumber);
        return isNumber != 0 ? value : null;
    }

    /// <summary>The number at <paramref name="index"/>, or null when it is not one (strings convert).</summary>
    public static double? ToNumberX(Lua lua, int index)
    {
        int isNumber;
        double value = ToNumberOf(lua.Handle, index, &isNumber);
        return isNumber != 0 ? value : null;
    }

    public static void PushInteger(Lua lua, long value) => PushIntegerOn(lua.Handle, value);

    public static void PushNumber(Lua lua, double value) => PushNumberOn(lua.Handle, value);

    public static void PushNil(Lua lua) => PushNilOn(lua.Handle);

    public static void PushBoolean(Lua lua, bool value) => PushBoolean(lua.Handle, value);

    public static void PushBytes(KeraLua.Lua lua, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* start = bytes)
            PushLString(lua.Handle, start, (UIntPtr)bytes.Length);
    }

    public static void PushString(KeraLua.Lua lua, string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int length;
            fixed (char* chars = text)
                length = Encoding.UTF8.GetBytes(chars, text.Length, buffer, max);
            PushLString(lua.Handle, buffer, (UIntPtr)length);
            return;
        }
        PushBytes(lua, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>The string (or number, which Lua converts in place) at <paramref name="index"/>.</summary>
    public static string? ToText(KeraLua.Lua lua, int index)
    {
        byte* start = ToLString(lua.Handle, index, out var length);
        return start == null ? null : Encoding.UTF8.GetString(start, checked((int)length));
    }

    public static byte[]? ToBytes(KeraLua.Lua lua, int index)
    {
        byte* start = ToLString(lua.Handle, index, out var length);
        return start == null ? null : new ReadOnlySpan<byte>(start, checked((int)length)).ToArray();
    }
}
