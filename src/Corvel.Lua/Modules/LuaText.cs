using System.Text;

namespace Corvel.Lua.Modules;

/// <summary>
/// Moves text between .NET and Lua as UTF-8 bytes; KeraLua's own string calls use the state's
/// configured encoding, which defaults to ASCII.
/// </summary>
internal static class LuaText
{
    public static void Push(KeraLua.Lua lua, string text) => lua.PushBuffer(Encoding.UTF8.GetBytes(text));

    public static string Read(KeraLua.Lua lua, int index) => Encoding.UTF8.GetString(lua.ToBuffer(index, false) ?? []);

    /// <summary>The type name of the value at <paramref name="index"/>, as scripts know it.</summary>
    public static string TypeName(KeraLua.Lua lua, int index) => lua.TypeName(lua.Type(index));
}
