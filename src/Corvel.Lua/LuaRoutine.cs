using System.Collections;

namespace Corvel.Lua;

/// <summary>
/// A Lua function run as a coroutine behind <see cref="IEnumerator"/>, so scripts can hand a
/// function wherever .NET takes a routine: each <see cref="MoveNext"/> resumes it, and the value it
/// yields becomes <see cref="Current"/>. A Lua error ends the routine with a <see cref="LuaException"/>.
/// </summary>
public sealed class LuaRoutine : IEnumerator
{
    private readonly LuaFunction step;
    private bool finished;

    internal LuaRoutine(LuaFunction step) => this.step = step;

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (finished)
            return false;
        var results = step.Call();
        if (results.Length > 0 && results[0] is true)
        {
            Current = results.Length > 1 ? results[1] : null;
            return true;
        }
        finished = true;
        Current = null;
        step.Dispose();
        return false;
    }

    public void Reset() => throw new NotSupportedException("a Lua routine cannot be restarted");

    /// <summary>Starts a routine for the function at <paramref name="index"/>.</summary>
    internal static LuaRoutine Create(LuaEnv env, KeraLua.Lua lua, int index)
    {
        index = lua.AbsIndex(index);
        int top = env.BeginHelper("routine");
        try
        {
            lua.PushCopy(index);
            env.ProtectedCall(1, 1, top + 1);
            return new LuaRoutine(new LuaFunction(env, env.Objects.NewReference(lua, -1)));
        }
        finally
        {
            env.EndHelper(top);
        }
    }
}
