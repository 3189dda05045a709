/*
 * Turns Lua functions into .NET delegates of a requested type. Get first looks for a living
 * delegate made for the same function and type; failing that, it takes the type's builder,
 * compiled on first use, and binds it to a new LuaDelegateTarget. When the delegate runs, its body
 * calls the target's Begin, the argument pushers, Invoke, Result if there is a return value, and
 * End, in that order. A static weak table lets OriginOf find the function behind a delegate.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using KeraLua;

namespace Corvel.Lua;

using Lua = KeraLua.Lua;

/// <summary>
/// Makes delegates of any type that call a Lua function. The body is compiled once per delegate
/// type: it pushes each argument with its typed pusher, calls protected and converts the result.
/// Per environment, the delegate for a (function, type) pair is reused while it is alive.
/// </summary>
internal sealed class DelegateFactory
{
    /// <summary>
    /// Can be shared by environments because a builder holds only code: the function and its
    /// environment come in through the target argument.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaDelegateTarget, Delegate>> Builders = new();

    // Across environments, so shell code can tell a callback of a closed environment (LuaCallbacks).
    private static readonly ConditionalWeakTable<Delegate, LuaFunction> Origins = new();

    /// <summary>
    /// Weak values, so this cache does not itself keep a delegate alive; a dead entry stays until
    /// Get replaces it or Prune removes it.
    /// </summary>
    private readonly Dictionary<(IntPtr Function, Type Type), WeakReference<Delegate>> made = [];

    public Delegate Get(LuaFunction function, Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType == typeof(Delegate) || delegateType == typeof(MulticastDelegate))
            throw new ArgumentException(delegateType.Name + " is not a delegate type", nameof(delegateType));
        var key = (function.Identity, delegateType);
        if (made.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing))
            return existing;
        var created = Builders.GetOrAdd(delegateType, Compile)(new LuaDelegateTarget(function));
        made[key] = new WeakReference<Delegate>(created);
        Origins.AddOrUpdate(created, function);
        // Scans at 128, 192, 256 and so on, which spreads the cost of dropping dead entries over
        // many additions.
        if (made.Count > 64 && made.Count % 64 == 0)
            Prune();
        return created;
    }

    /// <summary>The Lua function behind a delegate made here, if any.</summary>
    public static LuaFunction? OriginOf(Delegate value) => Origins.TryGetValue(value, out var function) ? function : null;

    private void Prune()
    {
        foreach (var key in made.Where(pair => !pair.Value.TryGetTarget(out _)).Select(pair => pair.Key).ToList())
            made.Remove(key);
    }

    private static Func<LuaDelegateTarget, Delegate> Compile(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        // Parameters marked "in" are by reference as well, so they are refused too.
        if (parameters.Any(p => p.ParameterType.IsByRef) || invoke.ReturnType.IsByRef)
            throw new NotSupportedException(delegateType.Name + ": ref and out parameters cannot be passed to Lua functions");
        var target = Expression.Parameter(typeof(LuaDelegateTarget), "target");
        var arguments = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var top = Expression.Variable(typeof(int), "top");
        var objects = Expression.Variable(typeof(ObjectTranslator), "objects");
        var lua = Expression.Variable(typeof(Lua), "lua");
        bool returns = invoke.ReturnType != typeof(void);

        var body = new List<Expression>
        {
            Expression.Assign(objects, Expression.Property(target, nameof(LuaDelegateTarget.Objects))),
            Expression.Assign(lua, Expression.Property(target, nameof(LuaDelegateTarget.State))),
        };
        foreach (var argument in arguments)
            body.Add(Expression.Call(LuaMarshal.PusherFor(argument.Type), objects, lua, argument));
        // With top at 5, slot 6 goes to ProtectedCall as its third argument and the result is read
        // from slot 7.
        body.Add(Expression.Call(target, nameof(LuaDelegateTarget.Invoke), null,
            top, Expression.Constant(arguments.Length), Expression.Constant(returns ? 1 : 0)));
        if (returns)
            body.Add(Expression.Call(target, nameof(LuaDelegateTarget.Result), [invoke.ReturnType], Expression.Add(top, Expression.Constant(2))));

        // Begin stands outside the try, so End runs only once Begin has returned a top, and then
        // even when a pusher, the call or the conversion throws.
        var call = Expression.Block(
            [top, objects, lua],
            Expression.Assign(top, Expression.Call(target, nameof(LuaDelegateTarget.Begin), null, Expression.Constant(arguments.Length))),
            Expression.TryFinally(
                Expression.Block(invoke.ReturnType, body),
                Expression.Call(target, nameof(LuaDelegateTarget.End), null, top)));
        var inner = Expression.Lambda(delegateType, call, arguments);
        return Expression.Lambda<Func<LuaDelegateTarget, Delegate>>(inner, target).Compile();
    }
}
