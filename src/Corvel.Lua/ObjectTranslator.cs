/*
 * Converts values in both directions between .NET and Lua for one LuaEnv. Push gives plain values
 * their Lua form and hands the rest to PushUserData, which takes a slot from Allocate and writes
 * its number into a new userdata. ToObject follows that number back to the object; ToNatural uses
 * it for userdata and makes registry references for tables and functions. When Lua collects a
 * userdata, Collect empties the slot and puts it on freeSlots for Allocate to reuse. Initialize
 * must run before the first reference object is pushed, because PushUserData reads cacheRef.
 */
using System.Runtime.InteropServices;
using KeraLua;

namespace Corvel.Lua;

using Lua = KeraLua.Lua;

/// <summary>
/// Maps .NET objects to Lua userdata and back. A userdata holds a check number and a slot in
/// <see cref="slots"/>; the slot keeps the object alive until Lua collects the userdata. Reference
/// objects keep one userdata while it lives (a weak-valued cache table), so identity and
/// <c>==</c> hold in Lua; value types are boxed copies.
/// </summary>
internal sealed unsafe class ObjectTranslator
{
    /// <summary>Returned (with a message) by .NET functions to ask their Lua wrapper to raise an error.</summary>
    public static readonly IntPtr FailureMarker = Marshal.AllocHGlobal(1);

    /// <summary>
    /// Two ints of four bytes: the check number in block[0] and the slot in block[1]. ToObject and
    /// Collect compare a userdata's length with this size before reading, so a change of layout
    /// must change it too.
    /// </summary>
    private const int UserDataSize = 8;

    private readonly LuaEnv env;
    /// <summary>
    /// Keyed by reference, so two objects that are Equals to each other still get a userdata each.
    /// Boxed value types are not entered here.
    /// </summary>
    private readonly Dictionary<object, int> slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> freeSlots = new();
    /// <summary>
    /// Lies between 1 and int.MaxValue - 1, so a zero-filled block of the right size does not
    /// match.
    /// </summary>
    private readonly int check = Random.Shared.Next(1, int.MaxValue);
    private object?[] slots = new object?[256];
    private int usedSlots;
    private int cacheRef;

    public ObjectTranslator(LuaEnv env) => this.env = env;

    public LuaEnv Env => env;

    public KeraLua.LuaFunction Collector { get; private set; } = null!;

    public void Initialize()
    {
        var lua = env.State;
        Collector = Collect;
        env.KeepAlive(Collector);
        // The outer table is the cache and the inner one its metatable. Mode "v" lets Lua drop an
        // entry once nothing else holds the userdata; strong values would keep the pushed objects
        // alive for good. Ref pops the cache, which leaves the stack as it was.
        lua.NewTable();
        lua.NewTable();
        LuaApi.PushString(lua, "__mode");
        LuaApi.PushString(lua, "v");
        lua.RawSet(-3);
        lua.SetMetaTable(-2);
        cacheRef = lua.Ref(LuaRegistry.Index);
    }

    public void Clear()
    {
        // The array keeps its size. With usedSlots at 0, userdata still alive in Lua fail the
        // range tests in ToObject and Collect until new slots are allocated.
        Array.Clear(slots);
        slotOf.Clear();
        freeSlots.Clear();
        usedSlots = 0;
    }

    public static int PushFailure(Lua lua, string message)
    {
        lua.CheckStack(2);
        lua.PushLightUserData(FailureMarker);
        LuaApi.PushString(lua, message);
        return 2;
    }

    /// <summary>Pushes any .NET value by its natural Lua form (see docs/lua-binding.md).</summary>
    public void Push(Lua lua, object? value)
    {
        switch (value)
        {
            case null: LuaApi.PushNil(lua); return;
            case string s: LuaApi.PushString(lua, s); return;
            case bool b: LuaApi.PushBoolean(lua, b); return;
            case int i: LuaApi.PushInteger(lua, i); return;
            case long l: LuaApi.PushInteger(lua, l); return;
            case double d: LuaApi.PushNumber(lua, d); return;
            case float f: LuaApi.PushNumber(lua, f); return;
            case byte[] bytes: LuaApi.PushBytes(lua, bytes); return;
            case short s16: LuaApi.PushInteger(lua, s16); return;
            case ushort u16: LuaApi.PushInteger(lua, u16); return;
            case byte u8: LuaApi.PushInteger(lua, u8); return;
            case sbyte s8: LuaApi.PushInteger(lua, s8); return;
            case uint u32: LuaApi.PushInteger(lua, u32); return;
            case ulong u64: LuaMarshal.PushUInt64(this, lua, u64); return;
            case char c: LuaApi.PushInteger(lua, c); return;
            case decimal m: LuaApi.PushNumber(lua, (double)m); return;
            case Enum e: LuaMarshal.PushEnumValue(lua, e); return;
            case LuaReference reference: reference.PushTo(env); return;
            // A delegate made from a Lua function of this environment goes back as that function,
            // not as a wrapped object. One from another environment falls through to the default
            // case, since its reference belongs to another registry.
            case Delegate d when DelegateFactory.OriginOf(d) is { } function && function.Env == env:
                function.PushTo(env);
                return;
            default: PushUserData(lua, value); return;
        }
    }

    public void PushUserData(Lua lua, object value)
    {
        bool byReference = !value.GetType().IsValueType;
        if (byReference && slotOf.TryGetValue(value, out int existing))
        {
            // slotOf can still name an object whose cache entry is gone: Lua clears weak values
            // before it runs the finalizer. Then both pushed values are popped and the object gets
            // a second slot and a new userdata.
            lua.RawGetInteger(LuaRegistry.Index, cacheRef);
            if (lua.RawGetInteger(-1, existing) == LuaType.UserData)
            {
                lua.Remove(-2);
                return;
            }
            lua.Pop(2);
        }
        // Looked up before Allocate, so an exception here leaves no slot taken.
        int metatable = env.Types.MetatableFor(value.GetType());
        int slot = Allocate(value);
        var block = (int*)lua.NewUserData(UserDataSize);
        block[0] = check;
        block[1] = slot;
        lua.RawGetInteger(LuaRegistry.Index, metatable);
        lua.SetMetaTable(-2);
        if (!byReference)
            return;
        slotOf[value] = slot;
        lua.RawGetInteger(LuaRegistry.Index, cacheRef);
        lua.PushCopy(-2);
        lua.RawSetInteger(-2, slot);
        lua.Pop(1);
    }

    /// <summary>The .NET object of a userdata made here, or null for any other value.</summary>
    public object? ToObject(Lua lua, int index)
    {
        var block = (int*)LuaApi.ToUserData(lua.Handle, index);
        // The length is tested before block[0] is read: a light userdata also gives a pointer but
        // has length 0, and its address need not be readable as two ints.
        if (block == null || LuaApi.RawLen(lua.Handle, index) != UserDataSize || block[0] != check)
            return null;
        int slot = block[1];
        // The unsigned comparison turns a negative slot into a huge number, so one test covers
        // both ends of the range.
        return (uint)slot < (uint)usedSlots ? slots[slot] : null;
    }

    /// <summary>The natural .NET value of a Lua value: nil, boolean, long or double, string, table, function or object.</summary>
    public object? ToNatural(Lua lua, int index)
    {
        switch (LuaApi.Type(lua, index))
        {
            case LuaType.Boolean: return LuaApi.ToBoolean(lua, index);
            // Without the cast to object the conditional would have type double, and integers
            // would lose their long type.
            case LuaType.Number: return LuaApi.IsInteger(lua, index) ? (object)lua.ToInteger(index) : lua.ToNumber(index);
            case LuaType.String: return LuaApi.ToText(lua, index);
            case LuaType.Table: return new LuaTable(env, NewReference(lua, index));
            case LuaType.Function: return new LuaFunction(env, NewReference(lua, index));
            case LuaType.UserData: return ToObject(lua, index);
            default: return null;
        }
    }

    public object?[] ToResults(Lua lua, int from, int to)
    {
        // Both ends are inclusive: from 2 to 4 gives three results, and from 2 to 1 an empty
        // array.
        if (to < from)
            return [];
        var results = new object?[to - from + 1];
        for (int i = from; i <= to; i++)
            results[i - from] = ToNatural(lua, i);
        return results;
    }

    public int NewReference(Lua lua, int index)
    {
        // Ref pops the copy, so the stack keeps its height and the original value stays in place.
        lua.PushCopy(index);
        env.CountReference();
        return lua.Ref(LuaRegistry.Index);
    }

    private int Allocate(object value)
    {
        int slot;
        if (freeSlots.Count > 0)
            slot = freeSlots.Pop();
        else
        {
            if (usedSlots == slots.Length)
                Array.Resize(ref slots, slots.Length * 2);
            slot = usedSlots++;
        }
        slots[slot] = value;
        return slot;
    }

    /// <summary>__gc of every userdata made here; must not raise.</summary>
    private int Collect(IntPtr state)
    {
        var block = (int*)LuaApi.ToUserData(state, 1);
        if (block == null || LuaApi.RawLen(state, 1) != UserDataSize || block[0] != check)
            return 0;
        int slot = block[1];
        // An emptied slot ends the call here. Pushing its number on freeSlots twice would give two
        // objects the same slot.
        if ((uint)slot >= (uint)usedSlots || slots[slot] is not { } value)
            return 0;
        slots[slot] = null;
        freeSlots.Push(slot);
        // The object may have been pushed again under a newer slot before this finalizer ran; the
        // entry is removed only while it still names the slot being freed.
        if (slotOf.TryGetValue(value, out int current) && current == slot)
            slotOf.Remove(value);
        return 0;
    }
}
