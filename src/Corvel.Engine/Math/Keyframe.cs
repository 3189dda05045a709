namespace Corvel.Engine;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time with incoming and outgoing slopes
/// (value per second). An infinite tangent makes the curve step instead of blend. Weights (the
/// tangent handle length as a share of the segment, default 1/3) count only where
/// <see cref="weightedMode"/> says so.
/// </summary>
public struct Keyframe
{
    public const float DefaultWeight = 1f / 3f;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
        : this(time, value, inTangent, outTangent, DefaultWeight, DefaultWeight)
    {
        weightedMode = WeightedMode.None;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent, float inWeight, float outWeight)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
        this.inWeight = inWeight;
        this.outWeight = outWeight;
        weightedMode = WeightedMode.Both;
    }

    public float time { readonly get; set; }
    public float value { readonly get; set; }
    public float inTangent { readonly get; set; }
    public float outTangent { readonly get; set; }
    public float inWeight { readonly get; set; }
    public float outWeight { readonly get; set; }
    public WeightedMode weightedMode { readonly get; set; }
}
