using KeraLua;

namespace Corvel.Lua;

using Lua = KeraLua.Lua;

/// <summary>A Lua function held from .NET. Calls run protected; Lua errors arrive as <see cref="LuaException"/>.</summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaEnv env, int reference) : base(env, reference)
    {
    }

    /// <summary>Calls the function with the arguments in their natural Lua form; returns every result.</summary>
    public object?[] Call(params object?[]? args)
    {
        args ??= [null];
        var lua = CheckAlive();
        int top = BeginCall(args.Length);
        try
        {
            foreach (var arg in args)
                Env.Objects.Push(lua, arg);
            Env.ProtectedCall(args.Length, -1, top + 1);
            return Env.Objects.ToResults(lua, top + 2, lua.GetTop());
        }
        finally
        {
            EndCall(top);
        }
    }

    /// <summary>
    /// A delegate of type <typeparamref name="TDelegate"/> that calls this function, converting
    /// arguments and the result. The same function and type give the same delegate while it lives,
    /// so removing an event handler works.
    /// </summary>
    public TDelegate Cast<TDelegate>() where TDelegate : Delegate => (TDelegate)Cast(typeof(TDelegate));

    public Delegate Cast(Type delegateType)
    {
        CheckAlive();
        return Env.Delegates.Get(this, delegateType);
    }

    /// <summary>Pushes the error handler and the function (room for <paramref name="arguments"/> more); returns the top before them.</summary>
    internal int BeginCall(int arguments)
    {
        var lua = CheckAlive();
        // Outside C functions and with the top restored after every call, Lua keeps LUA_MINSTACK (20) slots free.
        if (arguments > 16 && !lua.CheckStack(arguments + 3))
            throw new InvalidOperationException("Lua stack overflow");
        int top = Env.BeginCall();
        LuaApi.RawGetInteger(lua.Handle, (int)LuaRegistry.Index, Env.HandlerRef);
        PushTo(Env);
        return top;
    }

    internal void EndCall(int top)
    {
        LuaApi.SetTop(Env.State.Handle, top);
        Env.EndCall();
    }
}
