using KeraLua;

namespace Corvel.Lua;

using Lua = KeraLua.Lua;

/// <summary>A compiled call stub: reads its arguments from the Lua stack, calls, pushes the results and returns their count.</summary>
internal delegate int LuaInvoker(ObjectTranslator objects, Lua lua, int argumentCount);
