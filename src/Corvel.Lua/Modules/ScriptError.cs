namespace Corvel.Lua.Modules;

/// <summary>
/// A failure caused by the calling script (bad argument, malformed data). Module code throws it;
/// <see cref="NativeCall"/> turns it into a Lua error raised on the script side.
/// </summary>
public sealed class ScriptError(string message) : Exception(message);
