/*
 * Indexes one message's fields by number, by name and by oneof, with all three views sharing the
 * same PbField objects. The indexes are built once in the constructor, while PbSchema later
 * updates the linked types inside those fields in place.
 */
namespace Corvel.Lua.Modules.Protobuf;

/// <summary>A message type: its fields in field-number order and its oneofs.</summary>
internal sealed class PbMessageType : PbType
{
    private readonly Dictionary<int, PbField> byNumber;
    private readonly Dictionary<string, PbField> byName;

    public PbMessageType(string fullName, bool isProto3, bool isMapEntry, IReadOnlyList<PbField> fields, IReadOnlyList<string> oneofs)
        : base(fullName)
    {
        IsProto3 = isProto3;
        IsMapEntry = isMapEntry;
        Fields = [.. fields.OrderBy(f => f.Number)];
        // ToDictionary throws on a repeated key, so numbers and names must each be unique within
        // the message.
        byNumber = Fields.ToDictionary(f => f.Number);
        byName = Fields.ToDictionary(f => f.Name);
        Oneofs = oneofs;
        // Entry i holds the fields whose OneofIndex is i; a field with -1 lands in none.
        OneofMembers = [.. oneofs.Select((_, i) => Fields.Where(f => f.OneofIndex == i).ToArray())];
    }

    public bool IsProto3 { get; }

    public bool IsMapEntry { get; }

    public PbField[] Fields { get; }

    public IReadOnlyList<string> Oneofs { get; }

    /// <summary>The fields of each oneof, by oneof index.</summary>
    public PbField[][] OneofMembers { get; }

    public override string Kind => IsMapEntry ? "map" : "message";

    public PbField? FieldByNumber(int number) => byNumber.GetValueOrDefault(number);

    public PbField? FieldByName(string name) => byName.GetValueOrDefault(name);
}
