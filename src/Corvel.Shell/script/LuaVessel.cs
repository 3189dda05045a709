using Corvel.Lua;

namespace Corvel;

/// <summary>Hands a vessel's named objects to a script table.</summary>
public class LuaVessel : Vessel
{
    /// <summary>Sets <c>vessel[names[i]] = values[i]</c> for every pair, in order (names are keys as they stand, dots included).</summary>
    public void Inject(LuaTable vessel)
    {
        ArgumentNullException.ThrowIfNull(vessel);
        var count = Math.Min(names.Length, values.Length);
        for (var i = 0; i < count; i++)
        {
            vessel.SetKey(names[i], values[i]);
        }
    }
}
