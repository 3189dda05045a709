namespace Corvel.Lua.Modules;

/// <summary>
/// Runs a module function called from Lua without ever unwinding native frames from .NET:
/// raising a Lua error (a longjmp) across managed frames corrupts the runtime, so a function
/// reports <c>true, results...</c> or <c>false, message</c>, and the module's Lua glue
/// (<see cref="ModuleLoader"/>) raises the error on the Lua side.
/// </summary>
internal static class NativeCall
{
    public static int Run(IntPtr state, Func<KeraLua.Lua, int> body)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        int top = lua.GetTop();
        string message;
        int mark = LuaMemory.EnterHost(state);
        try
        {
            int results = body(lua);
            if (!lua.CheckStack(1))
                throw new ScriptError("stack overflow");
            lua.PushBoolean(true);
            lua.Insert(-(results + 1));
            return results + 1;
        }
        catch (ScriptError e)
        {
            message = e.Message;
        }
        catch (Exception e)
        {
            message = "internal error: " + e.Message;
        }
        finally
        {
            LuaMemory.Restore(state, mark);
        }
        lua.SetTop(top);
        lua.PushBoolean(false);
        LuaText.Push(lua, message);
        return 2;
    }
}
