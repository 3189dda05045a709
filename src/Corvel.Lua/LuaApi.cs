using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Corvel.Lua;

using Lua = KeraLua.Lua;

/// <summary>
/// String and byte transfers straight from and to Lua's memory (KeraLua copies through an extra
/// byte array), on the same native library KeraLua loads.
/// </summary>
internal static unsafe partial class LuaApi
{
    private const string Library = "lua54";

    [LibraryImport(Library, EntryPoint = "lua_pushlstring")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial IntPtr PushLString(IntPtr state, byte* text, UIntPtr length);

    [LibraryImport(Library, EntryPoint = "lua_tolstring")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial byte* ToLString(IntPtr state, int index, out UIntPtr length);

    [LibraryImport(Library, EntryPoint = "lua_touserdata")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void* ToUserData(IntPtr state, int index);

    [LibraryImport(Library, EntryPoint = "lua_rawlen")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial ulong RawLen(IntPtr state, int index);

    [LibraryImport(Library, EntryPoint = "lua_pushboolean")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void PushBoolean(IntPtr state, [MarshalAs(UnmanagedType.Bool)] bool value);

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
