namespace Corvel.Lua;

using Lua = KeraLua.Lua;

/// <summary>A Lua table held from .NET. Reads and writes honour metamethods and run protected.</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaEnv env, int reference) : base(env, reference)
    {
    }

    /// <summary>The value at a dotted path ("a.b.c"); null when a step is nil. Converted to <typeparamref name="T"/>.</summary>
    public T? Get<T>(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Read<T>("getpath", path);
    }

    /// <summary>Sets the value at a dotted path; every table on the way must exist.</summary>
    public void Set(string path, object? value)
    {
        ArgumentNullException.ThrowIfNull(path);
        Write("setpath", path, value);
    }

    public T? Get<T>(long index) => Read<T>("get", index);

    public void Set(long index, object? value) => Write("set", index, value);

    /// <summary>The value under an arbitrary key (a string key is taken as it is, dots included).</summary>
    public T? GetKey<T>(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Read<T>("get", key);
    }

    public void SetKey(object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Write("set", key, value);
    }

    /// <summary>The length operator <c>#t</c>.</summary>
    public long Length
    {
        get
        {
            var lua = CheckAlive();
            int top = Env.BeginHelper("len");
            try
            {
                PushTo(Env);
                Env.ProtectedCall(1, 1, top + 1);
                return lua.ToInteger(-1);
            }
            finally
            {
                Env.EndHelper(top);
            }
        }
    }

    /// <summary>The raw key/value pairs (no metamethods), keys and values in their natural .NET form.</summary>
    public IReadOnlyList<KeyValuePair<object, object?>> Pairs()
    {
        var lua = CheckAlive();
        int top = lua.GetTop();
        var pairs = new List<KeyValuePair<object, object?>>();
        try
        {
            PushTo(Env);
            lua.PushNil();
            while (lua.Next(top + 1))
            {
                var key = Env.Objects.ToNatural(lua, -2);
                if (key is not null)
                    pairs.Add(new(key, Env.Objects.ToNatural(lua, -1)));
                lua.Pop(1);
            }
        }
        finally
        {
            lua.SetTop(top);
        }
        return pairs;
    }

    private T? Read<T>(string helper, object key)
    {
        var lua = CheckAlive();
        int top = Env.BeginHelper(helper);
        try
        {
            PushTo(Env);
            Env.Objects.Push(lua, key);
            Env.ProtectedCall(2, 1, top + 1);
            return LuaMarshal.Convert<T>(Env.Objects, lua, -1);
        }
        finally
        {
            Env.EndHelper(top);
        }
    }

    private void Write(string helper, object key, object? value)
    {
        var lua = CheckAlive();
        int top = Env.BeginHelper(helper);
        try
        {
            PushTo(Env);
            Env.Objects.Push(lua, key);
            Env.Objects.Push(lua, value);
            Env.ProtectedCall(3, 0, top + 1);
        }
        finally
        {
            Env.EndHelper(top);
        }
    }
}
