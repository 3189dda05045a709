using KeraLua;

namespace Corvel.Lua;

using Lua = KeraLua.Lua;

/// <summary>What a delegate made from a Lua function closes over; its methods are called by the compiled delegate body.</summary>
internal sealed class LuaDelegateTarget(LuaFunction function)
{
    public LuaFunction Function { get; } = function;

    public ObjectTranslator Objects => Function.Env.Objects;

    public Lua State => Function.Env.State;

    public int Begin(int arguments) => Function.BeginCall(arguments);

    public void Invoke(int top, int arguments, int results) => Function.Env.ProtectedCall(arguments, results, top + 1);

    public T Result<T>(int index)
    {
        try
        {
            return TypedConverter<T>.Read(Objects, State, index);
        }
        catch (LuaArgumentException e)
        {
            throw new InvalidCastException("the Lua callback returned a value that does not fit " + typeof(T).Name + ": " + e.Message);
        }
    }

    public void End(int top) => Function.EndCall(top);
}
