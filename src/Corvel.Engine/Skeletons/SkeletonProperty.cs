namespace Corvel.Engine.Skeletons;

/// <summary>
/// The animated properties of a skeleton as numbers (kind and bone or slot index), so the animation state
/// can start every animated property from the setup pose and tell which animation sets what.
/// </summary>
internal static class SkeletonProperty
{
    public const int Rotate = 0, Translate = 1, Scale = 2, Shear = 3, Attachment = 4, Rgb = 5, Alpha = 6, DrawOrder = 7, Deform = 8;

    public static int Id(int kind, int index) => (kind << 24) | index;

    /// <summary>Puts the property back to its setup value.</summary>
    public static void ToSetup(Skeleton skeleton, int id)
    {
        var index = id & 0xFFFFFF;
        switch (id >> 24)
        {
            case Rotate:
                skeleton.BoneArray[index].rotation = skeleton.BoneArray[index].data.rotation;
                break;
            case Translate:
            {
                var bone = skeleton.BoneArray[index];
                bone.x = bone.data.x;
                bone.y = bone.data.y;
                break;
            }
            case Scale:
            {
                var bone = skeleton.BoneArray[index];
                bone.scaleX = bone.data.scaleX;
                bone.scaleY = bone.data.scaleY;
                break;
            }
            case Shear:
            {
                var bone = skeleton.BoneArray[index];
                bone.shearX = bone.data.shearX;
                bone.shearY = bone.data.shearY;
                break;
            }
            case Attachment:
                skeleton.SlotArray[index].attachment = skeleton.SlotArray[index].SetupAttachment;
                break;
            case Rgb:
            {
                var slot = skeleton.SlotArray[index];
                var s = slot.data.color;
                slot.color = new Color(s.r, s.g, s.b, slot.color.a);
                break;
            }
            case Alpha:
            {
                var slot = skeleton.SlotArray[index];
                var c = slot.color;
                slot.color = new Color(c.r, c.g, c.b, slot.data.color.a);
                break;
            }
            case DrawOrder:
                skeleton.SetDrawOrder(null);
                break;
            case Deform:
                skeleton.SlotArray[index].ClearDeform();
                break;
        }
    }
}
