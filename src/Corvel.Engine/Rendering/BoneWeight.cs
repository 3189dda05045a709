/*
 * Stores one vertex's bone indices and weights as a plain value, read by field or by slot, where
 * Bone(k) and Weight(k) belong together.
 */
namespace Corvel.Engine;

/// <summary>Up to four bones that move one vertex of a skinned mesh, each with its weight (the weights add up to 1).</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int boneIndex0;
    public int boneIndex1;
    public int boneIndex2;
    public int boneIndex3;
    public float weight0;
    public float weight1;
    public float weight2;
    public float weight3;

    /// <summary>
    /// Compares slot by slot with exact floats: the same pairs in another slot order are unequal,
    /// and a NaN weight never equals itself.
    /// </summary>
    public readonly bool Equals(BoneWeight other) =>
        (boneIndex0, boneIndex1, boneIndex2, boneIndex3, weight0, weight1, weight2, weight3) ==
        (other.boneIndex0, other.boneIndex1, other.boneIndex2, other.boneIndex3, other.weight0, other.weight1, other.weight2, other.weight3);

    public override readonly bool Equals(object? obj) => obj is BoneWeight other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(boneIndex0, boneIndex1, boneIndex2, boneIndex3, weight0, weight1, weight2, weight3);

    public static bool operator ==(BoneWeight a, BoneWeight b) => a.Equals(b);

    public static bool operator !=(BoneWeight a, BoneWeight b) => !a.Equals(b);

    /// <summary>
    /// The default arm takes every k but 0, 1 and 2, so 4 or -1 reads slot 3 instead of throwing.
    /// </summary>
    internal readonly int Bone(int k) => k switch { 0 => boneIndex0, 1 => boneIndex1, 2 => boneIndex2, _ => boneIndex3 };

    internal readonly float Weight(int k) => k switch { 0 => weight0, 1 => weight1, 2 => weight2, _ => weight3 };
}
