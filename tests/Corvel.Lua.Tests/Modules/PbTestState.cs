using Google.Protobuf;

namespace Corvel.Lua.Tests.Modules;

/// <summary>A Lua VM with the test schemas (compiled by protoc at build time) loaded into "pb".</summary>
internal sealed class PbTestState : IDisposable
{
    public static readonly byte[] Schemas = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Modules", "schemas.pb"));

    public ModuleState Vm { get; } = new();

    public PbTestState()
    {
        Vm.SetGlobal("schemas", Schemas);
        Vm.Run("pb = require 'pb' assert(pb.load(schemas))");
    }

    /// <summary>Encodes a Lua table expression as the given type in Lua and parses the bytes with the C# class.</summary>
    public T EncodeInLua<T>(MessageParser<T> parser, string typeName, string table) where T : IMessage<T> =>
        parser.ParseFrom(EncodeBytes(typeName, table));

    public byte[] EncodeBytes(string typeName, string table) => Vm.RunBytes($"return pb.encode('{typeName}', {table})");

    /// <summary>Makes C# bytes available to Lua as the global <paramref name="name"/>.</summary>
    public void Give(string name, IMessage message) => Vm.SetGlobal(name, message.ToByteArray());

    public string? Run(string code) => Vm.Run(code);

    public void Dispose() => Vm.Dispose();
}
