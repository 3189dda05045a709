using KeraLua;

namespace Corvel.Lua;

using Lua = KeraLua.Lua;

/// <summary>
/// A Lua value held in the registry for .NET. Dropped wrappers release their reference through
/// <see cref="LuaEnv.Tick"/>; after the environment is disposed every use throws
/// <see cref="ObjectDisposedException"/>.
/// </summary>
public abstract class LuaReference : IDisposable, IEquatable<LuaReference>
{
    private const int NoReference = -2;

    private readonly IntPtr identity;
    private int reference;

    private protected LuaReference(LuaEnv env, int reference)
    {
        Env = env;
        this.reference = reference;
        env.State.RawGetInteger(LuaRegistry.Index, reference);
        identity = env.State.ToPointer(-1);
        env.State.Pop(1);
    }

    ~LuaReference()
    {
        if (reference != NoReference && !Env.IsDisposed)
            Env.QueueRelease(reference);
    }

    public LuaEnv Env { get; }

    /// <summary>Releases the reference now (main thread).</summary>
    public void Dispose()
    {
        if (reference == NoReference)
            return;
        Env.Release(reference);
        reference = NoReference;
        GC.SuppressFinalize(this);
    }

    public bool Equals(LuaReference? other) =>
        other is not null && other.Env == Env && other.identity == identity && other.GetType() == GetType();

    public override bool Equals(object? obj) => Equals(obj as LuaReference);

    public override int GetHashCode() => identity.GetHashCode();

    /// <summary>Pushes the value onto <paramref name="target"/>'s stack; refuses other or closed environments.</summary>
    internal void PushTo(LuaEnv target)
    {
        var lua = CheckAlive();
        if (target != Env)
            throw new InvalidOperationException("this Lua value belongs to another Lua environment");
        LuaApi.RawGetInteger(lua.Handle, (int)LuaRegistry.Index, reference);
    }

    internal Lua CheckAlive()
    {
        if (Env.IsDisposed)
            throw new ObjectDisposedException(GetType().Name, "the Lua environment this value belongs to has been disposed");
        ObjectDisposedException.ThrowIf(reference == NoReference, this);
        return Env.CheckAlive();
    }

    internal IntPtr Identity => identity;
}
