using System.Runtime.InteropServices;
using KeraLua;

namespace Corvel.Lua.Modules.Protobuf;

/// <summary>
/// The codec state of one Lua state: schema and options. It lives behind a GC handle kept in
/// a userdata, released by the userdata's finaliser when the Lua state closes.
/// </summary>
internal sealed class PbState
{
    private static readonly KeraLua.LuaFunction Release = ReleaseHandle;

    public PbSchema Schema { get; } = new();

    public PbOptions Options { get; } = new();

    /// <summary>Pushes a new userdata that owns a new state.</summary>
    public static void Push(KeraLua.Lua lua)
    {
        IntPtr block = lua.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(new PbState())));
        lua.CreateTable(0, 1);
        lua.PushCFunction(Release);
        lua.SetField(-2, "__gc");
        lua.SetMetaTable(-2);
    }

    /// <summary>The state owned by the userdata at <paramref name="index"/>.</summary>
    public static PbState From(KeraLua.Lua lua, int index)
    {
        IntPtr block = lua.ToUserData(index);
        IntPtr handle = block == IntPtr.Zero ? IntPtr.Zero : Marshal.ReadIntPtr(block);
        return handle == IntPtr.Zero
            ? throw new ScriptError("pb state is closed")
            : (PbState)GCHandle.FromIntPtr(handle).Target!;
    }

    private static int ReleaseHandle(IntPtr state)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        IntPtr block = lua.ToUserData(1);
        if (block == IntPtr.Zero)
            return 0;
        IntPtr handle = Marshal.ReadIntPtr(block);
        if (handle != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(handle).Free();
            Marshal.WriteIntPtr(block, IntPtr.Zero);
        }
        return 0;
    }
}
