/*
 * Builds the Lua side of .NET types: a table per exposed type under CS and, on demand, a metatable
 * for objects. Initialize must run before Expose, since type tables are reached through the
 * registry reference it stores. Expose fills a type's table and then merges the extension methods
 * it declares into metatables that already exist. MetatableFor maps a runtime type to a view, the
 * type whose members its objects show, and builds one metatable per view. Everything works on the
 * single Lua stack of env.State, so each step passes absolute stack indices and restores the top
 * afterwards.
 */
using System.Reflection;
using KeraLua;

namespace Corvel.Lua;

/// <summary>
/// The exposed types: their tables under <c>CS</c> (static members, constructors, enum values) and
/// the metatables of their objects. An object of a type that is not exposed gets the members of
/// its nearest exposed base class, else of its first exposed interface (by full name), else none.
/// </summary>
internal sealed class TypeCatalog
{
    private readonly LuaEnv env;
    private readonly HashSet<Type> exposed = [];
    /// <summary>
    /// Extension methods of the types exposed so far, read each time a view's method groups are
    /// built, so views created later get them too.
    /// </summary>
    private readonly List<MethodInfo> extensions = [];
    /// <summary>
    /// Runtime type to metatable reference. This is only a shortcut over ViewOf and is emptied
    /// whenever another type is exposed.
    /// </summary>
    private readonly Dictionary<Type, int> metatableOf = [];
    /// <summary>
    /// One built metatable per view, with typeof(void) standing for "no view" because a dictionary
    /// key cannot be null. The second reference reaches the methods table, so extensions can be
    /// added after the build.
    /// </summary>
    private readonly Dictionary<Type, (int Metatable, int Methods)> views = [];
    /// <summary>
    /// Keyed by the Lua address of the type's table, which lets a table passed from a script be
    /// recognised as a type.
    /// </summary>
    private readonly Dictionary<IntPtr, Type> typeOfTable = [];
    /// <summary>
    /// Registry reference to the CS table; lookups go through it, so they still work if a script
    /// assigns something else to the global.
    /// </summary>
    private int csRef;

    public TypeCatalog(LuaEnv env) => this.env = env;

    public void Initialize()
    {
        var lua = env.State;
        lua.NewTable();
        // Ref and SetGlobal each pop one value, so the table has to be on the stack twice.
        lua.PushCopy(-1);
        csRef = lua.Ref(LuaRegistry.Index);
        lua.SetGlobal("CS");
    }

    /// <summary>
    /// Empties the managed collections only. It makes no Lua call, so registry entries and tables
    /// already in the state are untouched, and csRef keeps its number.
    /// </summary>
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
        // List<> is refused here, while List<int> has all its arguments and passes.
        if (type.ContainsGenericParameters)
            throw new ArgumentException(type + ": open generic types cannot be exposed", nameof(type));
        if (!MemberFilter.IsAllowedType(type) || type.IsArray || type.IsByRef)
            throw new ArgumentException(type + " cannot be exposed to scripts", nameof(type));
        if (!exposed.Add(type))
            return;
        // A newly exposed type can be a nearer match than the one cached. If objects of Derived
        // were resolved to Base and Derived is now exposed, the next lookup must find Derived. The
        // views stay, because a view's own members do not change.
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
        // Different runtime types can end at the same view, and then share one metatable.
        if (!views.TryGetValue(view ?? typeof(void), out var built))
        {
            built = BuildInstanceMetatable(view);
            views[view ?? typeof(void)] = built;
        }
        metatableOf[runtimeType] = built.Metatable;
        return built.Metatable;
    }

    /// <summary>
    /// The order decides the result: the exact type, then arrays and delegates, which need no
    /// exposing, then base classes from the nearest up, then interfaces. Once object itself is
    /// exposed, the base walk ends there at the latest and the interfaces are not reached.
    /// </summary>
    private Type? ViewOf(Type runtimeType)
    {
        if (exposed.Contains(runtimeType))
            return runtimeType;
        // True only for one-dimensional, zero-based arrays such as int[]; an int[,] goes on to the
        // base class walk.
        if (runtimeType.IsSZArray && MemberFilter.IsAllowedType(runtimeType))
            return runtimeType;
        if (typeof(Delegate).IsAssignableFrom(runtimeType) && MemberFilter.IsAllowed(runtimeType.GetMethod("Invoke")!))
            return runtimeType;
        for (var baseType = runtimeType.BaseType; baseType is not null; baseType = baseType.BaseType)
        {
            if (exposed.Contains(baseType))
                return baseType;
        }
        // Reflection promises no order for interfaces; the ordinal sort makes the choice
        // repeatable.
        return runtimeType.GetInterfaces().Where(exposed.Contains).OrderBy(i => i.FullName, StringComparer.Ordinal).FirstOrDefault();
    }

    /// <summary>
    /// Lays out methods, getters, setters and the metatable in four neighbouring stack slots, fills
    /// them according to the kind of view, and anchors two of them in the registry before the stack
    /// is reset. A null view still gets equality, tostring, collection and the index helpers, with
    /// empty member tables.
    /// </summary>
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
                foreach (var property in ExposedMembers.InstanceProperties(view))
                {
                    // Accessors are checked one by one, so a property with a public getter and a
                    // private setter becomes readable only.
                    if (property.GetMethod is { IsPublic: true })
                        SetGroup(getters, property.Name, Group(property.Name, true, Overload.ForGetter(property, false)));
                    if (property.SetMethod is { IsPublic: true })
                        SetGroup(setters, property.Name, Group(property.Name, true, Overload.ForSetter(property, property.PropertyType, false)));
                }
                foreach (var field in ExposedMembers.InstanceFields(view))
                {
                    SetGroup(getters, field.Name, Group(field.Name, true, Overload.ForGetter(field, false)));
                    if (!field.IsInitOnly)
                        SetGroup(setters, field.Name, Group(field.Name, true, Overload.ForSetter(field, field.FieldType, false)));
                }
                // All indexers share one group for reading and one for writing, so this[int] and
                // this[string] are overloads of the same "[]".
                var indexers = ExposedMembers.Indexers(view).ToList();
                var indexGetters = indexers.Where(p => p.GetMethod is { IsPublic: true }).Select(p => Overload.ForMethod(p.GetMethod!)).ToList();
                var indexSetters = indexers.Where(p => p.SetMethod is { IsPublic: true }).Select(p => Overload.ForMethod(p.SetMethod!)).ToList();
                if (indexGetters.Count > 0)
                    indexGet = new MethodGroup(env, "[]", indexGetters, true, nilWhenNoMatch: true);
                if (indexSetters.Count > 0)
                    indexSet = new MethodGroup(env, "[]=", indexSetters, true);
                foreach (var (metamethod, group) in OperatorGroups(view))
                    SetGroup(metatable, metamethod, group);
            }

            var equality = view?.GetMethods(ExposedMembers.StaticFlags).Where(m => m.Name == "op_Equality" && MemberFilter.IsAllowed(m)).Select(Overload.ForMethod) ?? [];
            // AreEqual is appended after the view's own op_Equality overloads, so the group has an
            // overload even when the view declares none or is null.
            SetGroup(metatable, "__eq", new MethodGroup(env, "==", equality.Append(Overload.ForMethod(typeof(BuiltinMembers).GetMethod(nameof(BuiltinMembers.AreEqual))!)), false));
            SetGroup(metatable, "__tostring", Group("tostring", false, Overload.ForMethod(typeof(BuiltinMembers).GetMethod(nameof(BuiltinMembers.Describe))!)));
            // Lua marks an object for finalization only if __gc is present when the metatable is
            // set, so it must be in place before the reference is handed out.
            LuaApi.PushString(lua, "__gc");
            lua.PushCFunction(env.Objects.Collector);
            lua.RawSet(metatable);
            SetString(metatable, "__name", view is null ? "opaque object" : TypeNames.Display(view));
            // With this field set, a script's getmetatable returns false instead of the real
            // table, which keeps the metamethods out of its reach.
            LuaApi.PushString(lua, "__metatable");
            lua.PushBoolean(false);
            lua.RawSet(metatable);

            LuaApi.PushString(lua, "__index");
            // The key is already on the stack and CallHelper leaves exactly one value above it,
            // the pair RawSet expects. The indices used in the lambda are absolute, so the
            // helper's own pushes do not shift them.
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

            // Ref pops what it stores, so copies are pushed and the numbered slots stay as they
            // were.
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

    /// <summary>
    /// Own methods and matching extensions of the same name form one group, own methods first: two
    /// instance Add methods and one extension Add give a single group of three overloads.
    /// </summary>
    private IEnumerable<(string Name, MethodGroup Group)> InstanceMethodGroups(Type view) =>
        ExposedMembers.InstanceMethods(view)
            .Concat(extensions.Where(e => ExposedMembers.Extends(e, view)))
            .GroupBy(m => m.Name)
            .Select(g => (g.Key, Group(g.Key, true, g.Select(Overload.ForMethod).ToArray())));

    /// <summary>
    /// Groups by metamethod rather than by operator name, since a metatable has one slot for each.
    /// The operands are ordinary arguments, hence no self.
    /// </summary>
    private IEnumerable<(string Metamethod, MethodGroup Group)> OperatorGroups(Type view) =>
        ExposedMembers.OperatorMethods(view)
            .GroupBy(m => ExposedMembers.Operators[m.Name])
            .Select(g => (g.Key, Group(g.First().Name, false, g.Select(Overload.ForMethod).ToArray())));

    /// <summary>
    /// Methods go straight into the type's table, where a plain lookup finds them. Properties and
    /// fields go into getter and setter tables behind __index and __newindex, so every access runs
    /// the accessor instead of reading a stored copy.
    /// </summary>
    private void FillStatics(Type type, int table)
    {
        var lua = env.State;
        foreach (var group in ExposedMembers.StaticMethods(type).GroupBy(m => m.Name))
            SetGroup(table, group.Key, Group(group.Key, false, group.Select(Overload.ForMethod).ToArray()));

        lua.NewTable();
        int getters = lua.GetTop();
        lua.NewTable();
        int setters = lua.GetTop();
        foreach (var property in ExposedMembers.StaticProperties(type))
        {
            if (property.GetMethod is { IsPublic: true })
                SetGroup(getters, property.Name, Group(property.Name, false, Overload.ForGetter(property, true)));
            if (property.SetMethod is { IsPublic: true })
                SetGroup(setters, property.Name, Group(property.Name, false, Overload.ForSetter(property, property.PropertyType, true)));
        }
        foreach (var field in ExposedMembers.StaticFields(type))
        {
            SetGroup(getters, field.Name, Group(field.Name, false, Overload.ForGetter(field, true)));
            // Neither readonly nor const fields get a setter; a const is a literal and not
            // init-only, so both flags are tested.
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
            // Lua passes the called table as the first argument of __call, but this group takes no
            // self, so it is wrapped by the helper instead of being stored directly like a
            // delegate's Invoke.
            CallHelper("constructor", () => Group(type.Name, false, constructors).Push());
            lua.RawSet(metatable);
        }
        SetString(metatable, "__name", "CS." + name);
        lua.PushCopy(metatable);
        lua.SetMetaTable(table);
    }

    /// <summary>
    /// Static classes are abstract in metadata and so get no constructors here. Where a default
    /// value can be built, that overload comes first.
    /// </summary>
    private static IEnumerable<Overload> Constructors(Type type)
    {
        if (type.IsAbstract || type.IsInterface || typeof(Delegate).IsAssignableFrom(type))
            return [];
        var constructors = ExposedMembers.Constructors(type).Select(Overload.ForConstructor);
        return ExposedMembers.BuildsDefaultValue(type) ? constructors.Prepend(Overload.ForDefaultValue(type)) : constructors;
    }

    /// <summary>
    /// Stores each name with its value as an object pushed through env.Objects. Two names for the
    /// same number each get an entry.
    /// </summary>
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

    /// <summary>
    /// Updates only views already built; later ones read the extensions list themselves. The list
    /// must be extended before the loop, because InstanceMethodGroups reads it.
    /// </summary>
    private void AddExtensions(Type holder)
    {
        var added = ExposedMembers.Extensions(holder).ToList();
        if (added.Count == 0)
            return;
        extensions.AddRange(added);
        var lua = env.State;
        foreach (var (view, built) in views)
        {
            // These views are built without InstanceMethodGroups, so they have no extension
            // methods to refresh.
            if (view == typeof(void) || view.IsSZArray || typeof(Delegate).IsAssignableFrom(view))
                continue;
            var names = added.Where(e => ExposedMembers.Extends(e, view)).Select(e => e.Name).ToHashSet();
            if (names.Count == 0)
                continue;
            int top = lua.GetTop();
            lua.RawGetInteger(LuaRegistry.Index, built.Methods);
            // The whole group is rebuilt for an affected name, since RawSet replaces the old
            // entry: a new extension Add must be stored together with the existing Add overloads.
            // Other names are left alone.
            foreach (var (name, group) in InstanceMethodGroups(view).Where(g => names.Contains(g.Name)))
                SetGroup(top + 1, name, group);
            lua.SetTop(top);
        }
    }

    /// <summary>Pushes the table at the type's path below <c>CS</c>, creating missing tables.</summary>
    private void PushTypeTable(Type type)
    {
        // Walks down one level per path part and keeps just the current table on the stack. For
        // List<int> the steps are CS, System, Collections, Generic, List_Int32.
        var lua = env.State;
        lua.RawGetInteger(LuaRegistry.Index, csRef);
        foreach (var part in TypeNames.LuaPath(type))
        {
            LuaApi.PushString(lua, part);
            // The raw read avoids the __index of an exposed outer type when a nested type is
            // looked up. Anything but a table, including nil, is replaced by a new table.
            if (lua.RawGet(-2) != LuaType.Table)
            {
                lua.Pop(1);
                lua.NewTable();
                LuaApi.PushString(lua, part);
                lua.PushCopy(-2);
                // The stack is parent, new table, key, new table, so -4 is the parent; the set
                // pops the last two and leaves the new table on top.
                lua.RawSet(-4);
            }
            lua.Remove(-2);
        }
    }

    private MethodGroup Group(string name, bool takesSelf, params Overload[] overloads) => new(env, name, overloads, takesSelf);

    private static MethodInfo Builtin(string name, Type element) =>
        typeof(BuiltinMembers).GetMethod(name)!.MakeGenericMethod(element);

    /// <summary>
    /// The table index must be absolute, because two values are pushed before it is used.
    /// </summary>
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

    /// <summary>
    /// The nil keeps the helper's argument count and positions the same when a view has no indexer.
    /// </summary>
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
            // BeginHelper leaves two slots above top before the arguments. With top 5 and three
            // arguments the stack ends at 10, and 10 - 5 - 2 gives 3. The result then moves from
            // slot 7 to slot 6, so the caller sees one new value.
            env.ProtectedCall(lua.GetTop() - top - 2, 1, top + 1);
            lua.Replace(top + 1);
            lua.SetTop(top + 1);
        }
        catch
        {
            // Removes the helper and any arguments already pushed, leaving the caller's stack as
            // it was before the exception goes on.
            lua.SetTop(top);
            throw;
        }
        finally
        {
            env.EndCall();
        }
    }
}
