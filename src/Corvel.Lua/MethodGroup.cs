using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Corvel.Lua;

using Lua = KeraLua.Lua;

/// <summary>
/// The overloads of one name, called from Lua as one C function, with no Lua wrapper around it. The
/// overload is chosen by argument count and Lua types (best fit, declaration order on ties). A
/// failure cannot be raised from .NET (see <see cref="LuaPrelude"/>): it is handed to the
/// environment, which has the sandbox's hook raise it at the next Lua instruction
/// (<see cref="LuaEnv.RaiseOnReturn"/>).
/// </summary>
internal sealed unsafe class MethodGroup
{
    /// <summary>
    /// The one native entry of every method group: a C closure whose upvalue is a handle to its
    /// group. A direct entry costs less per call than a delegate marshalled for each group.
    /// </summary>
    private static readonly IntPtr Entry = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Enter;

    private static readonly int GroupUpvalue = KeraLua.Lua.UpValueIndex(1);

    private readonly LuaEnv env;
    private readonly Overload[] overloads;
    private readonly bool takesSelf;
    private readonly int fixedArity;

    public MethodGroup(LuaEnv env, string name, IEnumerable<Overload> overloads, bool takesSelf, bool nilWhenNoMatch = false)
    {
        this.env = env;
        Name = name;
        this.overloads = overloads.ToArray();
        this.takesSelf = takesSelf;
        NilWhenNoMatch = nilWhenNoMatch;
        fixedArity = FixedArity;
    }

    public string Name { get; }

    /// <summary>An indexer used as a fallback: a key that fits no overload reads as nil.</summary>
    public bool NilWhenNoMatch { get; }

    /// <summary>The Lua argument count when every overload takes exactly that many, otherwise -1.</summary>
    public int FixedArity
    {
        get
        {
            int arity = overloads[0].Required;
            return overloads.All(o => o.Required == arity && o.MaxArguments == arity) && arity <= 8 ? arity : -1;
        }
    }

    /// <summary>Pushes the C function that scripts call.</summary>
    public void Push()
    {
        var state = env.State.Handle;
        LuaApi.PushLightUserData(state, env.Pin(this));
        LuaApi.PushCClosure(state, Entry, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Enter(IntPtr state)
    {
        try
        {
            var group = (MethodGroup)GCHandle.FromIntPtr((IntPtr)LuaApi.ToUserData(state, GroupUpvalue)).Target!;
            return group.Call(state);
        }
        catch (Exception)
        {
            // Nothing may unwind into the VM; Call itself reports every failure of the member.
            return 0;
        }
    }

    private int Call(IntPtr state)
    {
        var main = env.State;
        var lua = state == main.Handle ? main : Lua.FromIntPtr(state);
        string message;
        int mark = env.Memory.EnterHost();
        try
        {
            // A fixed number of arguments is what the member takes: missing ones are nil, extra ones dropped.
            if (fixedArity >= 0)
                LuaApi.SetTop(state, fixedArity);
            int count = LuaApi.GetTop(state);
            var overload = overloads.Length == 1 && !NilWhenNoMatch ? overloads[0] : Select(lua, count);
            if (overload is null)
            {
                LuaApi.PushNil(lua);
                return 1;
            }
            return overload.Invoker(env.Objects, lua, count);
        }
        catch (LuaArgumentException e)
        {
            message = takesSelf && e.Index == 1
                ? "bad self to '" + Name + "' (" + e.Message + ")"
                : "bad argument #" + (takesSelf ? e.Index - 1 : e.Index) + " to '" + Name + "' (" + e.Message + ")";
        }
        catch (LuaException e)
        {
            message = e.LuaMessage;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            message = e.InnerException.Message;
        }
        catch (Exception e)
        {
            message = e.Message;
        }
        finally
        {
            env.Memory.Restore(mark);
        }
        return env.RaiseOnReturn(state, message);
    }

    private Overload? Select(Lua lua, int count)
    {
        Overload? best = null;
        int bestScore = -1;
        foreach (var overload in overloads)
        {
            int score = overload.Score(env.Objects, lua, count);
            if (score > bestScore)
            {
                best = overload;
                bestScore = score;
            }
        }
        if (best is not null || NilWhenNoMatch)
            return best;
        var given = Enumerable.Range(1, count).Select(i => lua.TypeName(LuaApi.Type(lua, i)));
        throw new InvalidOperationException("no overload of '" + Name + "' takes (" + string.Join(", ", given) + ")");
    }
}
