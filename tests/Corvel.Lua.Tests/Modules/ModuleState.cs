using KeraLua;
using Corvel.Lua.Modules.Json;
using Corvel.Lua.Modules.Protobuf;

namespace Corvel.Lua.Tests.Modules;

/// <summary>A real Lua VM with the standard libraries and the built-in modules in package.preload.</summary>
internal sealed class ModuleState : IDisposable
{
    public KeraLua.Lua Lua { get; } = new();

    public ModuleState()
    {
        Lua.Encoding = System.Text.Encoding.UTF8;
        Lua.OpenLibs();
        Lua.GetGlobal("package");
        Lua.GetField(-1, "preload");
        Preload(RapidJsonModule.Name, RapidJsonModule.Opener);
        Preload(PbModule.Name, PbModule.Opener);
        Lua.Pop(2);
    }

    private void Preload(string name, KeraLua.LuaFunction opener)
    {
        Lua.PushCFunction(opener);
        Lua.SetField(-2, name);
    }

    /// <summary>Runs a chunk and returns its first result as text (null for nil); Lua errors become exceptions.</summary>
    public string? Run(string code) => Call(code, () => Lua.IsNil(-1) ? null : Lua.ToString(-1));

    /// <summary>Runs a chunk that returns a string and hands back its bytes.</summary>
    public byte[] RunBytes(string code) =>
        Call(code, () => Lua.ToBuffer(-1, false) ?? throw new InvalidOperationException("chunk returned " + Lua.TypeName(Lua.Type(-1))));

    /// <summary>Sets a global string (bytes as they are) for the next chunk.</summary>
    public void SetGlobal(string name, byte[] value)
    {
        Lua.PushBuffer(value);
        Lua.SetGlobal(name);
    }

    private T Call<T>(string code, Func<T> result)
    {
        int top = Lua.GetTop();
        try
        {
            if (Lua.LoadString(code, "=test") != LuaStatus.OK || Lua.PCall(0, 1, 0) != LuaStatus.OK)
                throw new InvalidOperationException(Lua.ToString(-1));
            return result();
        }
        finally
        {
            Lua.SetTop(top);
        }
    }

    public void Dispose() => Lua.Dispose();
}
