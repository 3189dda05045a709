using System.Reflection;
using KeraLua;

namespace Corvel.Lua;

using Lua = KeraLua.Lua;

/// <summary>
/// The overloads of one name, called from Lua as one C function. The overload is chosen by
/// argument count and Lua types (best fit, declaration order on ties). Failures are reported to
/// the Lua wrapper instead of raised (see <see cref="LuaPrelude"/>).
/// </summary>
internal sealed class MethodGroup
{
    private readonly LuaEnv env;
    private readonly Overload[] overloads;
    private readonly bool takesSelf;

    public MethodGroup(LuaEnv env, string name, IEnumerable<Overload> overloads, bool takesSelf, bool nilWhenNoMatch = false)
    {
        this.env = env;
        Name = name;
        this.overloads = overloads.ToArray();
        this.takesSelf = takesSelf;
        NilWhenNoMatch = nilWhenNoMatch;
        Function = Call;
    }

    public string Name { get; }

    public KeraLua.LuaFunction Function { get; }

    /// <summary>An indexer used as a fallback: a key that fits no overload reads as nil.</summary>
    public bool NilWhenNoMatch { get; }

    public bool SingleResult => overloads.All(o => !o.ReturnsSeveral);

    /// <summary>The Lua argument count when every overload takes exactly that many, otherwise -1.</summary>
    public int FixedArity
    {
        get
        {
            int arity = overloads[0].Required;
            return overloads.All(o => o.Required == arity && o.MaxArguments == arity) && arity <= 8 ? arity : -1;
        }
    }

    /// <summary>Pushes the Lua function that scripts call.</summary>
    public void Push() => env.PushWrapped(Function, FixedArity, SingleResult, 2);

    private int Call(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        string message;
        int mark = env.Memory.EnterHost();
        try
        {
            int count = lua.GetTop();
            var overload = overloads.Length == 1 && !NilWhenNoMatch ? overloads[0] : Select(lua, count);
            if (overload is null)
            {
                lua.PushNil();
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
        return ObjectTranslator.PushFailure(lua, message);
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
        var given = Enumerable.Range(1, count).Select(i => lua.TypeName(lua.Type(i)));
        throw new InvalidOperationException("no overload of '" + Name + "' takes (" + string.Join(", ", given) + ")");
    }
}
