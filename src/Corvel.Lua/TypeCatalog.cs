using System.Reflection;
using System.Runtime.CompilerServices;
using KeraLua;

namespace Corvel.Lua;

/// <summary>
/// The exposed types: their tables under <c>CS</c> (static members, constructors, enum values) and
/// the metatables of their objects. An object of a type that is not exposed gets the members of
/// its nearest exposed base class, else of its first exposed interface (by full name), else none.
/// </summary>
internal sealed class TypeCatalog
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private static readonly Dictionary<string, string> Operators = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div", ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm",
        ["op_LessThan"] = "__lt", ["op_LessThanOrEqual"] = "__le",
    };

    private readonly LuaEnv env;
    private readonly HashSet<Type> exposed = [];
    private readonly List<MethodInfo> extensions = [];
    private readonly Dictionary<Type, int> metatableOf = [];
    private readonly Dictionary<Type, (int Metatable, int Methods)> views = [];
    private readonly Dictionary<IntPtr, Type> typeOfTable = [];
    private int csRef;

    public TypeCatalog(LuaEnv env) => this.env = env;

    public void Initialize()
    {
        var lua = env.State;
        lua.NewTable();
        lua.PushCopy(-1);
        csRef = lua.Ref(LuaRegistry.Index);
        lua.SetGlobal("CS");
    }

    public void Clear()
    {
        exposed.Clear();
        typeOfTable.Clear();
        extensions.Clear();
        metatableOf.Clear();
        views.Clear();
    }

    public void Expose(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.ContainsGenericParameters)
            throw new ArgumentException(type + ": open generic types cannot be exposed", nameof(type));
        if (!MemberFilter.IsAllowedType(type) || type.IsArray || type.IsByRef)
            throw new ArgumentException(type + " cannot be exposed to scripts", nameof(type));
        if (!exposed.Add(type))
            return;
        metatableOf.Clear();
        var lua = env.State;
        int top = lua.GetTop();
        try
        {
            PushTypeTable(type);
            typeOfTable[lua.ToPointer(-1)] = type;
            if (type.IsEnum)
                FillEnum(type, lua.GetTop());
            else
                FillStatics(type, lua.GetTop());
        }
        finally
        {
            lua.SetTop(top);
        }
        if (type.IsAbstract && type.IsSealed && type.IsDefined(typeof(ExtensionAttribute)))
            AddExtensions(type);
    }

    /// <summary>The exposed type whose <c>CS</c> table is at <paramref name="index"/>, if it is one.</summary>
    public Type? TypeOfTable(KeraLua.Lua lua, int index) =>
        lua.Type(index) == LuaType.Table && typeOfTable.TryGetValue(lua.ToPointer(index), out var type) ? type : null;

    /// <summary>The registry reference of the metatable for objects of <paramref name="runtimeType"/>.</summary>
    public int MetatableFor(Type runtimeType)
    {
        if (metatableOf.TryGetValue(runtimeType, out int reference))
            return reference;
        var view = ViewOf(runtimeType);
        if (!views.TryGetValue(view ?? typeof(void), out var built))
        {
            built = BuildInstanceMetatable(view);
            views[view ?? typeof(void)] = built;
        }
        metatableOf[runtimeType] = built.Metatable;
        return built.Metatable;
    }

    private Type? ViewOf(Type runtimeType)
    {
        if (exposed.Contains(runtimeType))
            return runtimeType;
        if (runtimeType.IsSZArray && MemberFilter.IsAllowedType(runtimeType))
            return runtimeType;
        if (typeof(Delegate).IsAssignableFrom(runtimeType) && MemberFilter.IsAllowed(runtimeType.GetMethod("Invoke")!))
            return runtimeType;
        for (var baseType = runtimeType.BaseType; baseType is not null; baseType = baseType.BaseType)
        {
            if (exposed.Contains(baseType))
                return baseType;
        }
        return runtimeType.GetInterfaces().Where(exposed.Contains).OrderBy(i => i.FullName, StringComparer.Ordinal).FirstOrDefault();
    }

    private (int Metatable, int Methods) BuildInstanceMetatable(Type? view)
    {
        var lua = env.State;
        int top = lua.GetTop();
        try
        {
            lua.NewTable();
            int methods = lua.GetTop();
            lua.NewTable();
            int getters = lua.GetTop();
            lua.NewTable();
            int setters = lua.GetTop();
            lua.NewTable();
            int metatable = lua.GetTop();
            MethodGroup? indexGet = null, indexSet = null;

            if (view is not null && view.IsSZArray)
            {
                var element = view.GetElementType()!;
                SetGroup(getters, "Length", Group("Length", true, Overload.ForMethod(Builtin(nameof(BuiltinMembers.LengthOf), element))));
                SetGroup(metatable, "__len", Group("__len", true, Overload.ForMethod(Builtin(nameof(BuiltinMembers.LengthOf), element))));
                indexGet = new MethodGroup(env, "[]", [Overload.ForMethod(Builtin(nameof(BuiltinMembers.GetElement), element))], true, nilWhenNoMatch: true);
                indexSet = Group("[]=", true, Overload.ForMethod(Builtin(nameof(BuiltinMembers.SetElement), element)));
            }
            else if (view is not null && typeof(Delegate).IsAssignableFrom(view))
                SetGroup(metatable, "__call", Group("Invoke", true, Overload.ForMethod(view.GetMethod("Invoke")!)));
            else if (view is not null)
            {
                foreach (var (name, group) in InstanceMethodGroups(view))
                    SetGroup(methods, name, group);
                foreach (var property in InstanceProperties(view))
                {
                    if (property.GetMethod is { IsPublic: true })
                        SetGroup(getters, property.Name, Group(property.Name, true, Overload.ForGetter(property, false)));
                    if (property.SetMethod is { IsPublic: true })
                        SetGroup(setters, property.Name, Group(property.Name, true, Overload.ForSetter(property, property.PropertyType, false)));
                }
                foreach (var field in view.GetFields(InstanceFlags).Where(MemberFilter.IsAllowed))
                {
                    SetGroup(getters, field.Name, Group(field.Name, true, Overload.ForGetter(field, false)));
                    if (!field.IsInitOnly)
                        SetGroup(setters, field.Name, Group(field.Name, true, Overload.ForSetter(field, field.FieldType, false)));
                }
                var indexers = Indexers(view).ToList();
                var indexGetters = indexers.Where(p => p.GetMethod is { IsPublic: true }).Select(p => Overload.ForMethod(p.GetMethod!)).ToList();
                var indexSetters = indexers.Where(p => p.SetMethod is { IsPublic: true }).Select(p => Overload.ForMethod(p.SetMethod!)).ToList();
                if (indexGetters.Count > 0)
                    indexGet = new MethodGroup(env, "[]", indexGetters, true, nilWhenNoMatch: true);
                if (indexSetters.Count > 0)
                    indexSet = new MethodGroup(env, "[]=", indexSetters, true);
                foreach (var (metamethod, group) in OperatorGroups(view))
                    SetGroup(metatable, metamethod, group);
            }

            var equality = view?.GetMethods(StaticFlags).Where(m => m.Name == "op_Equality" && MemberFilter.IsAllowed(m)).Select(Overload.ForMethod) ?? [];
            SetGroup(metatable, "__eq", new MethodGroup(env, "==", equality.Append(Overload.ForMethod(typeof(BuiltinMembers).GetMethod(nameof(BuiltinMembers.AreEqual))!)), false));
            SetGroup(metatable, "__tostring", Group("tostring", false, Overload.ForMethod(typeof(BuiltinMembers).GetMethod(nameof(BuiltinMembers.Describe))!)));
            LuaApi.PushString(lua, "__gc");
            lua.PushCFunction(env.Objects.Collector);
            lua.RawSet(metatable);
            SetString(metatable, "__name", view is null ? "opaque object" : TypeNames.Display(view));
            LuaApi.PushString(lua, "__metatable");
            lua.PushBoolean(false);
            lua.RawSet(metatable);

            LuaApi.PushString(lua, "__index");
            CallHelper("instanceindex", () =>
            {
                lua.PushCopy(methods);
                lua.PushCopy(getters);
                PushGroupOrNil(indexGet);
            });
            lua.RawSet(metatable);
            LuaApi.PushString(lua, "__newindex");
            CallHelper("instancenewindex", () =>
            {
                lua.PushCopy(setters);
                lua.PushCopy(getters);
                PushGroupOrNil(indexSet);
                LuaApi.PushString(lua, view is null ? "this object" : TypeNames.Display(view));
            });
            lua.RawSet(metatable);

            lua.PushCopy(metatable);
            int metatableRef = lua.Ref(LuaRegistry.Index);
            lua.PushCopy(methods);
            int methodsRef = lua.Ref(LuaRegistry.Index);
            return (metatableRef, methodsRef);
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    private IEnumerable<(string Name, MethodGroup Group)> InstanceMethodGroups(Type view) =>
        InstanceMethods(view)
            .Concat(extensions.Where(e => Extends(e, view)))
            .GroupBy(m => m.Name)
            .Select(g => (g.Key, Group(g.Key, true, g.Select(Overload.ForMethod).ToArray())));

    private static bool Extends(MethodInfo extension, Type view) =>
        extension.GetParameters()[0].ParameterType.IsAssignableFrom(view);

    private static IEnumerable<MethodInfo> InstanceMethods(Type view)
    {
        var all = view.IsInterface
            ? view.GetMethods().Concat(view.GetInterfaces().SelectMany(i => i.GetMethods()))
            : view.GetMethods(InstanceFlags);
        return MostDerived(all.Select(GenericCloser.Close).Where(m => (!m.IsSpecialName || IsEventAccessor(m)) && MemberFilter.IsAllowed(m)));
    }

    private static bool IsEventAccessor(MethodInfo method) =>
        method.Name.StartsWith("add_", StringComparison.Ordinal) || method.Name.StartsWith("remove_", StringComparison.Ordinal);

    /// <summary>Drops base members hidden by a derived member with the same signature.</summary>
    private static IEnumerable<MethodInfo> MostDerived(IEnumerable<MethodInfo> methods) =>
        methods.GroupBy(m => m.Name + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)) + ")")
            .Select(g => g.OrderByDescending(m => Depth(m.DeclaringType)).First());

    private static int Depth(Type? type)
    {
        int depth = 0;
        for (; type is not null; type = type.BaseType)
            depth++;
        return depth;
    }

    private static IEnumerable<PropertyInfo> InstanceProperties(Type view)
    {
        var all = view.IsInterface
            ? view.GetProperties().Concat(view.GetInterfaces().SelectMany(i => i.GetProperties()))
            : view.GetProperties(InstanceFlags);
        return all.Where(p => p.GetIndexParameters().Length == 0 && MemberFilter.IsAllowed(p))
            .GroupBy(p => p.Name).Select(g => g.OrderByDescending(p => Depth(p.DeclaringType)).First());
    }

    private static IEnumerable<PropertyInfo> Indexers(Type view)
    {
        var all = view.IsInterface
            ? view.GetProperties().Concat(view.GetInterfaces().SelectMany(i => i.GetProperties()))
            : view.GetProperties(InstanceFlags);
        return all.Where(p => p.GetIndexParameters().Length > 0 && MemberFilter.IsAllowed(p));
    }

    private IEnumerable<(string Metamethod, MethodGroup Group)> OperatorGroups(Type view) =>
        view.GetMethods(StaticFlags)
            .Where(m => Operators.ContainsKey(m.Name) && MemberFilter.IsAllowed(m))
            .GroupBy(m => Operators[m.Name])
            .Select(g => (g.Key, Group(g.First().Name, false, g.Select(Overload.ForMethod).ToArray())));

    private void FillStatics(Type type, int table)
    {
        var lua = env.State;
        var methods = type.GetMethods(StaticFlags).Select(GenericCloser.Close)
            .Where(m => (!m.IsSpecialName || IsEventAccessor(m)) && MemberFilter.IsAllowed(m));
        foreach (var group in methods.GroupBy(m => m.Name))
            SetGroup(table, group.Key, Group(group.Key, false, group.Select(Overload.ForMethod).ToArray()));

        lua.NewTable();
        int getters = lua.GetTop();
        lua.NewTable();
        int setters = lua.GetTop();
        foreach (var property in type.GetProperties(StaticFlags).Where(p => p.GetIndexParameters().Length == 0 && MemberFilter.IsAllowed(p)))
        {
            if (property.GetMethod is { IsPublic: true })
                SetGroup(getters, property.Name, Group(property.Name, false, Overload.ForGetter(property, true)));
            if (property.SetMethod is { IsPublic: true })
                SetGroup(setters, property.Name, Group(property.Name, false, Overload.ForSetter(property, property.PropertyType, true)));
        }
        foreach (var field in type.GetFields(StaticFlags).Where(MemberFilter.IsAllowed))
        {
            SetGroup(getters, field.Name, Group(field.Name, false, Overload.ForGetter(field, true)));
            if (!field.IsInitOnly && !field.IsLiteral)
                SetGroup(setters, field.Name, Group(field.Name, false, Overload.ForSetter(field, field.FieldType, true)));
        }

        lua.NewTable();
        int metatable = lua.GetTop();
        string name = TypeNames.Display(type);
        LuaApi.PushString(lua, "__index");
        CallHelper("staticindex", () => lua.PushCopy(getters));
        lua.RawSet(metatable);
        LuaApi.PushString(lua, "__newindex");
        CallHelper("staticnewindex", () =>
        {
            lua.PushCopy(setters);
            LuaApi.PushString(lua, name);
        });
        lua.RawSet(metatable);
        var constructors = Constructors(type).ToArray();
        if (constructors.Length > 0)
        {
            LuaApi.PushString(lua, "__call");
            CallHelper("constructor", () => Group(type.Name, false, constructors).Push());
            lua.RawSet(metatable);
        }
        SetString(metatable, "__name", "CS." + name);
        lua.PushCopy(metatable);
        lua.SetMetaTable(table);
    }

    private static IEnumerable<Overload> Constructors(Type type)
    {
        if (type.IsAbstract || type.IsInterface || typeof(Delegate).IsAssignableFrom(type))
            return [];
        var constructors = type.GetConstructors(InstanceFlags).Where(MemberFilter.IsAllowed).Select(Overload.ForConstructor);
        return type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null
            ? constructors.Prepend(Overload.ForDefaultValue(type))
            : constructors;
    }

    private void FillEnum(Type type, int table)
    {
        var lua = env.State;
        foreach (var name in Enum.GetNames(type))
        {
            LuaApi.PushString(lua, name);
            env.Objects.Push(lua, Enum.Parse(type, name));
            lua.RawSet(table);
        }
    }

    private void AddExtensions(Type holder)
    {
        var added = holder.GetMethods(BindingFlags.Public | BindingFlags.Static).Select(GenericCloser.Close)
            .Where(m => m.IsDefined(typeof(ExtensionAttribute)) && MemberFilter.IsAllowed(m))
            .ToList();
        extensions.AddRange(added);
        var lua = env.State;
        foreach (var (view, built) in views)
        {
            if (view == typeof(void) || view.IsSZArray || typeof(Delegate).IsAssignableFrom(view))
                continue;
            var names = added.Where(e => Extends(e, view)).Select(e => e.Name).ToHashSet();
            if (names.Count == 0)
                continue;
            int top = lua.GetTop();
            lua.RawGetInteger(LuaRegistry.Index, built.Methods);
            foreach (var (name, group) in InstanceMethodGroups(view).Where(g => names.Contains(g.Name)))
                SetGroup(top + 1, name, group);
            lua.SetTop(top);
        }
    }

    /// <summary>Pushes the table at the type's path below <c>CS</c>, creating missing tables.</summary>
    private void PushTypeTable(Type type)
    {
        var lua = env.State;
        lua.RawGetInteger(LuaRegistry.Index, csRef);
        foreach (var part in TypeNames.LuaPath(type))
        {
            LuaApi.PushString(lua, part);
            if (lua.RawGet(-2) != LuaType.Table)
            {
                lua.Pop(1);
                lua.NewTable();
                LuaApi.PushString(lua, part);
                lua.PushCopy(-2);
                lua.RawSet(-4);
            }
            lua.Remove(-2);
        }
    }

    private MethodGroup Group(string name, bool takesSelf, params Overload[] overloads) => new(env, name, overloads, takesSelf);

    private static MethodInfo Builtin(string name, Type element) =>
        typeof(BuiltinMembers).GetMethod(name)!.MakeGenericMethod(element);

    private void SetGroup(int table, string name, MethodGroup group)
    {
        LuaApi.PushString(env.State, name);
        group.Push();
        env.State.RawSet(table);
    }

    private void SetString(int table, string key, string value)
    {
        LuaApi.PushString(env.State, key);
        LuaApi.PushString(env.State, value);
        env.State.RawSet(table);
    }

    private void PushGroupOrNil(MethodGroup? group)
    {
        if (group is null)
            env.State.PushNil();
        else
            group.Push();
    }

    /// <summary>Calls a prelude helper with the pushed arguments; leaves its one result on the stack.</summary>
    private void CallHelper(string helper, Action pushArguments)
    {
        var lua = env.State;
        int top = env.BeginHelper(helper);
        try
        {
            pushArguments();
            env.ProtectedCall(lua.GetTop() - top - 2, 1, top + 1);
            lua.Replace(top + 1);
            lua.SetTop(top + 1);
        }
        catch
        {
            lua.SetTop(top);
            throw;
        }
        finally
        {
            env.EndCall();
        }
    }
}
