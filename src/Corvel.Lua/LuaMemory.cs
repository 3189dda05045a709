using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvel.Lua;

/// <summary>
/// The Lua state's allocator: counts the bytes the state holds and refuses growth beyond the limit,
/// which Lua reports as a memory error ("not enough memory") after a collection could not make room.
/// A refusal is a longjmp in the VM, so it may only happen while Lua code is running with no .NET
/// frame between it and the protected call that catches it: .NET code that calls into Lua marks the
/// stretch as refusable (<see cref="EnterScript"/>), .NET code called from Lua marks it as not
/// (<see cref="EnterHost"/>); what .NET itself pushes always succeeds.
/// </summary>
internal sealed unsafe partial class LuaMemory
{
    private const string Library = "lua54";

    // One pointer to the allocator, installed and compared by value.
    private static readonly IntPtr Allocator = (IntPtr)(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)&Allocate;

    private readonly Account* account;

    private LuaMemory(Account* account) => this.account = account;

    /// <summary>Bytes the state holds now.</summary>
    public long InUse => (long)account->Used;

    /// <summary>The most bytes the state has held.</summary>
    public long Peak => (long)account->Peak;

    /// <summary>Installs the counting allocator on <paramref name="state"/>, starting from what the state already holds.</summary>
    public static LuaMemory Install(KeraLua.Lua state, long limit)
    {
        var account = (Account*)NativeMemory.AllocZeroed((nuint)sizeof(Account));
        long held = state.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024L + state.GarbageCollector(KeraLua.LuaGC.Countb, 0);
        account->Used = (nuint)held;
        account->Peak = account->Used;
        account->Limit = limit > 0 ? (nuint)limit : nuint.MaxValue;
        SetAllocF(state.Handle, Allocator, account);
        return new LuaMemory(account);
    }

    /// <summary>.NET is about to run Lua code: refusals may happen. Returns the mark to restore.</summary>
    public int EnterScript()
    {
        int was = account->Refusable;
        account->Refusable = 1;
        return was;
    }

    /// <summary>Lua called into .NET: nothing may be refused until <see cref="Restore"/>.</summary>
    public int EnterHost()
    {
        int was = account->Refusable;
        account->Refusable = 0;
        return was;
    }

    public void Restore(int mark) => account->Refusable = mark;

    /// <summary>As <see cref="EnterHost"/> for code that only has the state; -1 when the state does not count its memory here.</summary>
    public static int EnterHost(IntPtr state)
    {
        void* data;
        if (GetAllocF(state, &data) != Allocator)
            return -1;
        var account = (Account*)data;
        int was = account->Refusable;
        account->Refusable = 0;
        return was;
    }

    public static void Restore(IntPtr state, int mark)
    {
        if (mark < 0)
            return;
        void* data;
        GetAllocF(state, &data);
        ((Account*)data)->Refusable = mark;
    }

    /// <summary>Frees the account; only after the state is closed (closing frees through the allocator).</summary>
    public void Release() => NativeMemory.Free(account);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* Allocate(void* data, void* block, nuint oldSize, nuint newSize)
    {
        var account = (Account*)data;
        if (block == null)
            oldSize = 0; // a new block: oldSize is the kind of object
        if (newSize == 0)
        {
            NativeMemory.Free(block);
            account->Used -= oldSize;
            return null;
        }

        if (newSize > oldSize && account->Refusable != 0
            && (account->Used >= account->Limit || newSize - oldSize > account->Limit - account->Used))
            return null;
        void* moved = NativeMemory.Realloc(block, newSize);
        if (moved == null)
            return null;
        account->Used = account->Used - oldSize + newSize;
        if (account->Used > account->Peak)
            account->Peak = account->Used;
        return moved;
    }

    [LibraryImport(Library, EntryPoint = "lua_setallocf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    private static partial void SetAllocF(IntPtr state, IntPtr allocate, void* data);

    [LibraryImport(Library, EntryPoint = "lua_getallocf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    private static partial IntPtr GetAllocF(IntPtr state, void** data);

    [StructLayout(LayoutKind.Sequential)]
    private struct Account
    {
        public nuint Used;
        public nuint Peak;
        public nuint Limit;
        public int Refusable;
    }
}
