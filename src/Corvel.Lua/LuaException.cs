namespace Corvel.Lua;

using Lua = KeraLua.Lua;

/// <summary>An error raised inside Lua, with the Lua message and the Lua stack at the point of the error.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string luaMessage, string? luaTraceback)
        : base(luaTraceback is null ? luaMessage : luaMessage + "\n" + luaTraceback)
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback;
    }

    /// <summary>The error value as Lua reported it, e.g. "chunk:3: attempt to index a nil value".</summary>
    public string LuaMessage { get; }

    /// <summary>The "stack traceback:" text taken when the error was raised; null for compile errors.</summary>
    public string? LuaTraceback { get; }
}
