namespace Corvel.Lua.Modules.Protobuf;

/// <summary>How decoded tables get values for fields absent from the data.</summary>
internal enum PbDefaultMode
{
    /// <summary>proto3 messages get their zero values; proto2 messages only what was decoded.</summary>
    Auto,
    /// <summary>Only decoded fields.</summary>
    None,
    /// <summary>The type's default table is copied into each decoded table.</summary>
    Copy,
    /// <summary>The type's default table is reached through the decoded table's metatable.</summary>
    Metatable,
}

/// <summary>The switches of <c>pb.option</c>, named as in lua-protobuf.</summary>
internal sealed class PbOptions
{
    public bool EnumAsName { get; private set; } = true;

    public PbDefaultMode DefaultMode { get; private set; } = PbDefaultMode.Auto;

    public bool EncodeDefaultValues { get; private set; }

    public bool DecodeDefaultArray { get; private set; }

    /// <summary>Applies an option by name; false when the name is unknown.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "auto_default_values": DefaultMode = PbDefaultMode.Auto; break;
            case "no_default_values": DefaultMode = PbDefaultMode.None; break;
            case "use_default_values": DefaultMode = PbDefaultMode.Copy; break;
            case "use_default_metatable": DefaultMode = PbDefaultMode.Metatable; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            // 64-bit values are always Lua integers on Lua 5.4.
            case "int64_as_number": break;
            default: return false;
        }
        return true;
    }
}
