using System.Text;

namespace Corvel.Lua.Modules.Protobuf;

internal enum PbLabel
{
    Optional = 1,
    Required = 2,
    Repeated = 3,
}

/// <summary>One field of a message type.</summary>
internal sealed class PbField
{
    public PbField(string name, int number, PbLabel label, PbFieldType type, string? typeName)
    {
        Name = name;
        NameBytes = Encoding.UTF8.GetBytes(name);
        Number = number;
        Label = label;
        Type = type;
        TypeName = typeName;
    }

    public string Name { get; }

    /// <summary>The name as the Lua key it is stored under.</summary>
    public byte[] NameBytes { get; }

    public int Number { get; }

    public PbLabel Label { get; }

    /// <summary>Message or enum types are known only once <see cref="TypeName"/> is resolved.</summary>
    public PbFieldType Type { get; set; }

    /// <summary>Full name (leading '.') of the message or enum type, for those fields.</summary>
    public string? TypeName { get; }

    public PbMessageType? MessageType { get; set; }

    public PbEnumType? EnumType { get; set; }

    /// <summary>The descriptor's default_value text (proto2), or null.</summary>
    public string? DefaultText { get; init; }

    /// <summary>Index into the owning type's oneofs, or -1.</summary>
    public int OneofIndex { get; init; } = -1;

    /// <summary>Repeated values written packed.</summary>
    public bool Packed { get; init; }

    /// <summary>Whether a zero value is still written (explicit presence) rather than omitted.</summary>
    public bool HasPresence { get; init; }

    public bool IsRepeated => Label == PbLabel.Repeated;

    public bool IsMap => IsRepeated && MessageType is { IsMapEntry: true };

    public WireType WireType => PbFieldTypes.WireTypeOf(Type);

    public uint Tag => (uint)Number << 3 | (uint)WireType;

    /// <summary>The declared type as scripts see it: the full type name or the scalar name.</summary>
    public string TypeText => TypeName ?? PbFieldTypes.NameOf(Type);
}
