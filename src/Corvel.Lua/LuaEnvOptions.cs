namespace Corvel.Lua;

/// <summary>What the scripts of one <see cref="LuaEnv"/> may do beyond computing: see docs/lua-binding.md.</summary>
public sealed record LuaEnvOptions
{
    /// <summary>The time one call from .NET into Lua may run before it is stopped with an error.</summary>
    public static readonly TimeSpan DefaultCallBudget = TimeSpan.FromSeconds(3);

    /// <summary>The memory the Lua state may hold; an allocation beyond it fails as a Lua memory error.</summary>
    public const long DefaultMemoryLimit = 512L * 1024 * 1024;

    /// <summary>Whether chunks may be precompiled byte code (off by default: byte code is not verified).</summary>
    public bool AllowBinaryChunks { get; init; }

    /// <summary>The folders whose files scripts may name (through <c>io</c>, <c>os</c>, <c>loadfile</c>, the module searcher and the built-in modules); none by default.</summary>
    public ScriptFolders Folders { get; init; } = ScriptFolders.None;

    /// <summary>
    /// How long one call from .NET into Lua (a chunk, a function, a callback, with everything the
    /// scripts call back into .NET during it) may run; <see cref="Timeout.InfiniteTimeSpan"/> for no limit.
    /// </summary>
    public TimeSpan CallBudget { get; init; } = DefaultCallBudget;

    /// <summary>The most memory, in bytes, the Lua state may hold; 0 for no limit.</summary>
    public long MemoryLimit { get; init; } = DefaultMemoryLimit;
}
