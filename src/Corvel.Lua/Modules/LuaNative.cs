using System.Runtime.InteropServices;

namespace Corvel.Lua.Modules;

/// <summary>
/// The two Lua C calls KeraLua only offers through copied byte arrays: pushing a slice and
/// reading a string in place. Same native library as KeraLua's.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    [LibraryImport(Library, EntryPoint = "lua_pushlstring")]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static partial IntPtr PushLString(IntPtr state, byte* text, UIntPtr length);

    [LibraryImport(Library, EntryPoint = "lua_tolstring")]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static partial byte* ToLString(IntPtr state, int index, out UIntPtr length);

    public static void PushBytes(KeraLua.Lua lua, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* start = bytes)
            PushLString(lua.Handle, start, (UIntPtr)bytes.Length);
    }

    /// <summary>
    /// The bytes of the string at <paramref name="index"/>, valid while the string stays on the
    /// stack. Only for values that are strings: Lua would convert a number in place.
    /// </summary>
    public static ReadOnlySpan<byte> StringBytes(KeraLua.Lua lua, int index)
    {
        byte* start = ToLString(lua.Handle, index, out var length);
        return start == null ? default : new ReadOnlySpan<byte>(start, checked((int)length));
    }
}
