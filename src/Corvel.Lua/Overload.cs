/*
 * Describes a method, constructor or field or property access in one common shape, so that a Lua
 * call can be matched and run without regard to the kind of member. The For... factories supply
 * the parameters and a function that builds the matching expression. Score rates the arguments on
 * the Lua stack against the parameters, and Invoker gives the stub that reads them, performs the
 * call and pushes the results. Score and Compile count stack positions alike, with the object at 1
 * when selfType is set and out parameters skipped, so a change to one must be made in the other.
 */
using System.Linq.Expressions;
using System.Reflection;
using KeraLua;

namespace Corvel.Lua;

using Lua = KeraLua.Lua;

/// <summary>
/// One callable member as Lua sees it: the Lua arguments it takes (an instance method's object
/// first) and a call stub compiled on first use.
/// </summary>
internal sealed class Overload
{
    private readonly Func<Expression?, Expression[], Expression> call;
    /// <summary>
    /// Null when the call takes no object from Lua, as for static members and constructors.
    /// </summary>
    private readonly Type? selfType;
    private readonly ParameterInfo[] parameters;
    /// <summary>
    /// The parameters without the out ones, which a script does not pass.
    /// </summary>
    private readonly ParameterInfo[] luaParameters;
    /// <summary>
    /// Element type of a trailing params array; null when there is none.
    /// </summary>
    private readonly Type? paramsElement;
    private LuaInvoker? invoker;

    private Overload(string description, Type? selfType, ParameterInfo[] parameters, Func<Expression?, Expression[], Expression> call)
    {
        Description = description;
        this.selfType = selfType;
        this.parameters = parameters;
        this.call = call;
        luaParameters = parameters.Where(p => !p.IsOut).ToArray();
        var last = luaParameters.LastOrDefault();
        // No member stands behind a setter's value (it cannot carry attributes): an array there is never params.
        if (last is not null and not SyntheticParameter && last.ParameterType.IsArray && last.IsDefined(typeof(ParamArrayAttribute)))
            paramsElement = last.ParameterType.GetElementType();
        // For an instance method M(int a, int b = 1, params string[] rest), self is 1 and
        // fixedCount 2, so Required is 2 (object and a) and MaxArguments is int.MaxValue. Without
        // rest, MaxArguments would be 3.
        int self = selfType is null ? 0 : 1;
        int fixedCount = luaParameters.Length - (paramsElement is null ? 0 : 1);
        Required = self + luaParameters.Take(fixedCount).Count(p => !p.IsOptional);
        MaxArguments = paramsElement is null ? self + fixedCount : int.MaxValue;
    }

    public string Description { get; }

    public int Required { get; }

    public int MaxArguments { get; }

    /// <summary>
    /// Compiling an expression tree is costly, so it waits for the first call and the stub is then
    /// kept.
    /// </summary>
    public LuaInvoker Invoker => invoker ??= Compile();

    public static Overload ForMethod(MethodInfo method) =>
        new(method.Name, method.IsStatic ? null : method.DeclaringType, method.GetParameters(),
            (self, args) => method.IsStatic ? Expression.Call(method, args) : Expression.Call(self, method, args));

    public static Overload ForConstructor(ConstructorInfo constructor) =>
        new(constructor.DeclaringType!.Name, null, constructor.GetParameters(), (_, args) => Expression.New(constructor, args));

    public static Overload ForDefaultValue(Type valueType) =>
        new(valueType.Name, null, [], (_, _) => Expression.New(valueType));

    public static Overload ForGetter(MemberInfo member, bool isStatic) =>
        new(member.Name, isStatic ? null : member.DeclaringType, [],
            (self, _) => Expression.MakeMemberAccess(isStatic ? null : self, member));

    /// <summary>
    /// An assignment expression has the type of the member, not void, so Compile makes the stub
    /// push the assigned value as one result.
    /// </summary>
    public static Overload ForSetter(MemberInfo member, Type valueType, bool isStatic)
    {
        var value = new SyntheticParameter(valueType, "value");
        return new(member.Name, isStatic ? null : member.DeclaringType, [value],
            (self, args) => Expression.Assign(Expression.MakeMemberAccess(isStatic ? null : self, member), args[0]));
    }

    /// <summary>How well the Lua arguments fit: negative when they do not.</summary>
    public int Score(ObjectTranslator objects, Lua lua, int argumentCount)
    {
        if (argumentCount < Required || argumentCount > MaxArguments)
            return -1;
        int score = 0;
        int index = 1;
        if (selfType is not null)
        {
            int fit = LuaMarshal.Score(objects, lua, index++, selfType);
            if (fit == 0)
                return -1;
            score += fit;
        }
        int fixedCount = luaParameters.Length - (paramsElement is null ? 0 : 1);
        // Stops at whichever ends first, parameters or arguments. Omitted optional parameters add
        // nothing to the score.
        for (int i = 0; i < fixedCount && index <= argumentCount; i++, index++)
        {
            var type = luaParameters[i].ParameterType;
            // A ref or in parameter is scored by the type it refers to, as a script passes the
            // plain value.
            int fit = LuaMarshal.Score(objects, lua, index, type.IsByRef ? type.GetElementType()! : type);
            if (fit == 0)
                return -1;
            score += fit;
        }
        if (paramsElement is not null)
        {
            for (; index <= argumentCount; index++)
            {
                int fit = LuaMarshal.Score(objects, lua, index, paramsElement);
                if (fit == 0)
                    return -1;
                score += fit;
            }
            // Breaks ties in favour of a fixed signature: one string that scores f for M(string)
            // scores f - 1 for M(params string[]).
            score--;
        }
        return score;
    }

    /// <summary>
    /// Builds a block that reserves stack space, fills the by-reference locals, makes the call,
    /// pushes its value and then the by-reference values, and ends with the number of results.
    /// Helpers are found by name, so a mismatch in their parameters shows up only when a stub is
    /// built.
    /// </summary>
    private LuaInvoker Compile()
    {
        var objects = Expression.Parameter(typeof(ObjectTranslator), "objects");
        var lua = Expression.Parameter(typeof(Lua), "lua");
        var count = Expression.Parameter(typeof(int), "count");
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        int index = 1;

        Expression? self = null;
        if (selfType is not null)
        {
            var held = Expression.Call(typeof(Overload), nameof(SelfOf), null, objects, lua, Expression.Constant(selfType));
            // Unbox refers to the value inside the box, so a struct method or setter changes the
            // copy the userdata holds. Convert would work on a temporary copy and lose the change.
            self = selfType.IsValueType ? Expression.Unbox(held, selfType) : Expression.Convert(held, selfType);
            index++;
        }

        var arguments = new Expression[parameters.Length];
        var byRef = new List<ParameterExpression>();
        for (int i = 0; i < parameters.Length; i++)
        {
            var parameter = parameters[i];
            var type = parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType;
            Expression value;
            // Takes no Lua argument, so index stays: for M(out int a, string b) called statically,
            // b is read from position 1.
            if (parameter.IsOut)
                value = Expression.Default(type);
            else if (paramsElement is not null && i == parameters.Length - 1)
                value = Expression.Call(typeof(Overload), nameof(ParamsArray), [paramsElement], objects, lua, Expression.Constant(index++), count);
            else
            {
                var read = Expression.Call(LuaMarshal.ConverterFor(type), objects, lua, Expression.Constant(index));
                // The default applies only when the argument lies beyond count. An explicit nil
                // within count goes to the converter.
                value = parameter.IsOptional
                    ? Expression.Condition(Expression.GreaterThanOrEqual(count, Expression.Constant(index)), read, DefaultOf(parameter, type))
                    : read;
                index++;
            }
            // The callee needs a variable to write to, and the new value is read from that
            // variable after the call.
            if (parameter.ParameterType.IsByRef)
            {
                var local = Expression.Variable(type, parameter.Name);
                locals.Add(local);
                if (GivesBack(parameter))
                    byRef.Add(local);
                body.Add(Expression.Assign(local, value));
                arguments[i] = local;
            }
            else
                arguments[i] = value;
        }

        var invocation = call(self, arguments);
        int results = 0;
        if (invocation.Type != typeof(void))
        {
            body.Add(Expression.Call(LuaMarshal.PusherFor(invocation.Type), objects, lua, invocation));
            results++;
        }
        else
            body.Add(invocation);
        foreach (var local in byRef)
        {
            body.Add(Expression.Call(LuaMarshal.PusherFor(local.Type), objects, lua, local));
            results++;
        }
        // Goes first although the count is known only now: a full stack must fail before the
        // member runs, not after its side effects.
        if (results > 0)
            body.Insert(0, Expression.Call(typeof(Overload), nameof(EnsureStack), null, lua, Expression.Constant(results)));
        body.Add(Expression.Constant(results));
        return Expression.Lambda<LuaInvoker>(Expression.Block(locals, body), objects, lua, count).Compile();
    }

    /// <summary>ref and out parameters come back to Lua as extra results; in parameters do not.</summary>
    private static bool GivesBack(ParameterInfo parameter) => parameter.ParameterType.IsByRef && !parameter.IsIn;

    private static Expression DefaultOf(ParameterInfo parameter, Type type)
    {
        object? value = parameter.HasDefaultValue ? parameter.DefaultValue : null;
        // Covers a missing default as well as a null one, which reflection also reports for a
        // struct parameter declared with default.
        if (value is null || value == DBNull.Value || value == Missing.Value)
            return Expression.Default(type);
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        // Reflection can report a nullable enum's default as its bare number. Expression.Constant
        // rejects a value that does not match the type, so 1 for a DayOfWeek? parameter first
        // becomes DayOfWeek.Monday.
        if (plain.IsEnum && value.GetType() != plain)
            value = Enum.ToObject(plain, value);
        return Expression.Constant(value, type);
    }

    public static object SelfOf(ObjectTranslator objects, Lua lua, Type type)
    {
        // ToObject gives null for anything but a userdata of this translator, so a call with '.'
        // instead of ':' ends in the message below, which names the Lua type found.
        var held = objects.ToObject(lua, 1);
        if (held is not null && type.IsInstanceOfType(held))
            return held;
        throw new LuaArgumentException(1, TypeNames.Display(type) + " expected, got " + (held is null ? lua.TypeName(LuaApi.Type(lua, 1)) : "another object") + " (call methods with ':')");
    }

    public static T[] ParamsArray<T>(ObjectTranslator objects, Lua lua, int from, int count)
    {
        // A single argument that is already a matching array is passed on as it is, so the
        // method's writes to it reach the caller's array.
        if (count == from && objects.ToObject(lua, from) is T[] passed)
            return passed;
        // With from 3 and count 5 there are three items. With count 2 the array is empty.
        var items = new T[Math.Max(0, count - from + 1)];
        for (int i = 0; i < items.Length; i++)
            items[i] = LuaMarshal.ToValue<T>(objects, lua, from + i);
        return items;
    }

    public static void EnsureStack(Lua lua, int results)
    {
        if (!lua.CheckStack(results))
            throw new InvalidOperationException("Lua stack overflow");
    }

    /// <summary>Stands for the value parameter of a setter.</summary>
    private sealed class SyntheticParameter : ParameterInfo
    {

        public SyntheticParameter(Type type, string name)
        {
            // No attributes are set, so IsOut and IsOptional are false and the value counts as a
            // required argument.
            ClassImpl = type;
            NameImpl = name;
            PositionImpl = 0;
        }
    }
}
