namespace Corvel.Lua;

using Lua = KeraLua.Lua;

/// <summary>A Lua value at stack slot <see cref="Index"/> that does not fit the .NET parameter.</summary>
internal sealed class LuaArgumentException(int index, string detail) : Exception(detail)
{
    public int Index { get; } = index;
}
