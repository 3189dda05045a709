namespace Corvel.Lua.Modules.Protobuf;

/// <summary>The loaded types of one Lua state, by full name.</summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbType> types = new(StringComparer.Ordinal);

    /// <summary>Full names of all loaded types.</summary>
    public IEnumerable<string> Names => types.Keys;

    /// <summary>Adds (or replaces) the types of a descriptor set and returns them; nothing changes when it is malformed.</summary>
    public List<PbType> Load(ReadOnlySpan<byte> descriptorSet)
    {
        var loaded = DescriptorReader.Read(descriptorSet);
        foreach (var type in loaded)
            types[type.FullName] = type;
        Link();
        return loaded;
    }

    /// <summary>Looks a type up by full name; the leading '.' is optional.</summary>
    public PbType? Find(string name) => types.GetValueOrDefault(name.StartsWith('.') ? name : "." + name);

    public void Clear() => types.Clear();

    public bool Remove(string name)
    {
        bool removed = types.Remove(name.StartsWith('.') ? name : "." + name);
        if (removed)
            Link();
        return removed;
    }

    /// <summary>Points every field at its current message or enum type (null while not loaded).</summary>
    private void Link()
    {
        foreach (var message in types.Values.OfType<PbMessageType>())
        {
            foreach (var field in message.Fields)
            {
                if (field.TypeName == null)
                    continue;
                var target = types.GetValueOrDefault(field.TypeName);
                field.MessageType = target as PbMessageType;
                field.EnumType = target as PbEnumType;
                if (field.Type == PbFieldType.Unset && target != null)
                    field.Type = target is PbEnumType ? PbFieldType.Enum : PbFieldType.Message;
            }
        }
    }
}
