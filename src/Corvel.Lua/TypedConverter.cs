using System.Linq.Expressions;

namespace Corvel.Lua;

using Lua = KeraLua.Lua;

/// <summary>The typed stub converter for <typeparamref name="T"/> as a cached delegate (no boxing for primitives).</summary>
internal static class TypedConverter<T>
{
    public static readonly Func<ObjectTranslator, Lua, int, T> Read = Compile();

    private static Func<ObjectTranslator, Lua, int, T> Compile()
    {
        var objects = Expression.Parameter(typeof(ObjectTranslator));
        var lua = Expression.Parameter(typeof(Lua));
        var index = Expression.Parameter(typeof(int));
        return Expression.Lambda<Func<ObjectTranslator, Lua, int, T>>(
            Expression.Call(LuaMarshal.ConverterFor(typeof(T)), objects, lua, index), objects, lua, index).Compile();
    }
}
