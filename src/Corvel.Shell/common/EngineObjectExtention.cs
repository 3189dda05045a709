namespace Corvel;

/// <summary>The scripts' null test: a destroyed engine object is not nil in Lua, but it is gone.</summary>
// Spelled as the scripts reach it (CS.Corvel.EngineObjectExtention).
public static class EngineObjectExtention
{
    /// <summary>True for null and for an engine object that has been destroyed (also earlier in this frame).</summary>
    public static bool IsNull(this object? o) => o is null || o is Engine.Object engineObject && !Engine.Object.IsAlive(engineObject);
}
