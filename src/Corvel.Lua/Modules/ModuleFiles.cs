using System.Collections.Concurrent;

namespace Corvel.Lua.Modules;

/// <summary>
/// The file names the built-in modules take from scripts (<c>rapidjson.load</c> and <c>dump</c>,
/// <c>pb.loadfile</c>) obey the script folders of the environment they run in. A state that no
/// <see cref="LuaEnv"/> owns is host code using the modules directly and opens what it names.
/// </summary>
internal static class ModuleFiles
{
    private static readonly ConcurrentDictionary<IntPtr, ScriptFolders> FoldersByState = new();

    public static void Register(KeraLua.Lua state, ScriptFolders folders) => FoldersByState[state.Handle] = folders;

    public static void Unregister(KeraLua.Lua state) => FoldersByState.TryRemove(state.Handle, out _);

    /// <summary>The real path to open; a <see cref="ScriptError"/> when scripts may not open it.</summary>
    public static string Resolve(KeraLua.Lua lua, string path, bool write)
    {
        if (!FoldersByState.TryGetValue(lua.MainThread.Handle, out var folders))
            return path;
        if (!folders.TryResolve(path, write, out var resolved, out var reason))
            throw new ScriptError(reason);
        return resolved;
    }
}
