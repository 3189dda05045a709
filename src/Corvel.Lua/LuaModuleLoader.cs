namespace Corvel.Lua;

/// <summary>
/// A custom module loader consulted by <c>require</c>. It receives the module name and returns the
/// chunk bytes, or null when it does not know the module. It may rewrite <paramref name="name"/>
/// (for instance to the file path it read); the rewritten value names the chunk in error messages.
/// </summary>
public delegate byte[]? LuaModuleLoader(ref string name);
