namespace Corvel.Engine.Skeletons;

/// <summary>A named set of attachments by slot and attachment name; a skeleton looks in its skin, then in the default skin.</summary>
public sealed class Skin
{
    private readonly Dictionary<(int Slot, string Name), Attachment> _attachments = new();

    internal Skin(string name) => this.name = name;

    public string name { get; }

    public int attachmentCount => _attachments.Count;

    public Attachment? GetAttachment(int slotIndex, string name) => _attachments.GetValueOrDefault((slotIndex, name));

    internal bool Add(int slotIndex, Attachment attachment) => _attachments.TryAdd((slotIndex, attachment.name), attachment);

    public override string ToString() => name;
}
