namespace Corvel.Engine.Skeletons;

/// <summary>
/// One posed instance of a <see cref="SkeletonData"/>: bones, slots, the draw order, the skin, and a
/// colour (tint and alpha) over everything. Its space has x right and y up; the component that shows it
/// places that space with its transform.
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;
    private readonly Slot[] _drawOrder;

    public Skeleton(SkeletonData data)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        _bones = new Bone[data.bones.Count];
        foreach (var boneData in data.bones)
        {
            _bones[boneData.index] = new Bone(boneData, boneData.parent is { } p ? _bones[p.index] : null);
        }

        _slots = data.slots.Select(s => new Slot(s, _bones[s.bone.index])).ToArray();
        _drawOrder = (Slot[])_slots.Clone();
        ResolveSetupAttachments();
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData data { get; }

    public IReadOnlyList<Bone> bones => _bones;

    public IReadOnlyList<Slot> slots => _slots;

    /// <summary>The slots in the order they draw, first drawn first.</summary>
    public IReadOnlyList<Slot> drawOrder => _drawOrder;

    internal Slot[] DrawOrderArray => _drawOrder;

    internal Bone[] BoneArray => _bones;

    internal Slot[] SlotArray => _slots;

    /// <summary>The named skin in use; null uses the default skin alone.</summary>
    public Skin? skin { get; private set; }

    /// <summary>Multiplies every slot's colour: the whole skeleton's tint and alpha.</summary>
    public Color color { get; set; } = Color.white;

    public float alpha
    {
        get => color.a;
        set => color = new Color(color.r, color.g, color.b, value);
    }

    public float x { get; set; }

    public float y { get; set; }

    /// <summary>-1 mirrors the skeleton left to right.</summary>
    public float scaleX { get; set; } = 1f;

    /// <summary>-1 mirrors the skeleton upside down.</summary>
    public float scaleY { get; set; } = 1f;

    public Bone? rootBone => _bones.Length > 0 ? _bones[0] : null;

    public Bone? FindBone(string name) => data.FindBone(name) is { } b ? _bones[b.index] : null;

    public Slot? FindSlot(string name) => data.FindSlot(name) is { } s ? _slots[s.index] : null;

    /// <summary>Computes every bone's world transform, parents first.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var bone in _bones)
        {
            bone.UpdateWorldTransform(this);
        }
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var bone in _bones)
        {
            bone.SetToSetupPose();
        }
    }

    /// <summary>Slot colours and attachments as authored, and the authored draw order.</summary>
    public void SetSlotsToSetupPose()
    {
        foreach (var slot in _slots)
        {
            slot.SetToSetupPose();
        }

        _slots.CopyTo(_drawOrder, 0);
    }

    /// <summary>Uses the named skin (null: the default skin alone); slots show their setup attachments of it.</summary>
    public void SetSkin(string? skinName)
    {
        if (skinName is null)
        {
            skin = null;
        }
        else
        {
            skin = data.FindSkin(skinName) ?? throw new ArgumentException(
                $"Skeleton '{data.name}' has no skin '{skinName}'. Skins: {string.Join(", ", data.skins.Select(s => s.name))}.", nameof(skinName));
        }

        ResolveSetupAttachments();
        SetSlotsToSetupPose();
    }

    /// <summary>The attachment of that name for the slot: from the skin in use, else from the default skin.</summary>
    public Attachment? GetAttachment(int slotIndex, string attachmentName) =>
        skin?.GetAttachment(slotIndex, attachmentName) ?? data.defaultSkin?.GetAttachment(slotIndex, attachmentName);

    /// <summary>Shows an attachment in a slot until the next pose (null or "" shows nothing).</summary>
    public void SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName) ?? throw new ArgumentException($"Skeleton '{data.name}' has no slot '{slotName}'.", nameof(slotName));
        if (string.IsNullOrEmpty(attachmentName))
        {
            slot.attachment = null;
            return;
        }

        slot.attachment = GetAttachment(slot.data.index, attachmentName)
            ?? throw new ArgumentException($"Skeleton '{data.name}' has no attachment '{attachmentName}' for slot '{slotName}'.", nameof(attachmentName));
    }

    /// <summary>The draw order as slot indices, first drawn first; null: the authored order.</summary>
    internal void SetDrawOrder(int[]? order)
    {
        if (order is null)
        {
            _slots.CopyTo(_drawOrder, 0);
            return;
        }

        for (var i = 0; i < order.Length; i++)
        {
            _drawOrder[i] = _slots[order[i]];
        }
    }

    private void ResolveSetupAttachments()
    {
        foreach (var slot in _slots)
        {
            slot.SetupAttachment = slot.data.attachmentName is { } name ? GetAttachment(slot.data.index, name) : null;
        }
    }
}
