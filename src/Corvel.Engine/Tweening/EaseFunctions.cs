/*
 * Reshapes a tween's linear progress into eased progress, either by a closed formula picked by the
 * easing value or by sampling a keyframed curve. Tween.Ease chooses between the two Evaluate
 * overloads and hands the result to Render. The functions keep no state and do not clamp t, and
 * the back and elastic eases return values outside 0 … 1 on the way, so a caller that needs that
 * range must clamp, as PathTween does.
 */
namespace Corvel.Engine.Tweening;

/// <summary>The easing equations over a progress of 0 … 1; every one maps 0 to 0 and 1 to 1.</summary>
public static class EaseFunctions
{
    /// <summary>How far the back eases swing past their ends.</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    /// <summary>
    /// Radians per unit of the sine's argument: a full wave takes 3 units, and as that argument
    /// runs at 10t, a wave spans 0.3 of the progress.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// Only the back eases read the overshoot; the others ignore it.
    /// </summary>
    public static float Evaluate(Easing easing, float t, float overshoot = DefaultOvershoot)
    {
        switch (easing)
        {
            case Easing.Linear: return t;
            case Easing.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Easing.OutSine: return MathF.Sin(t * HalfPi);
            case Easing.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Easing.InQuad: return t * t;
            case Easing.OutQuad: return 1f - (1f - t) * (1f - t);
            // The in-out powers join two halves at t = 0.5, where both give 0.5; the leading
            // factor is 2 to the power n - 1, here 2, then 4, 8 and 16.
            case Easing.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Easing.InCubic: return t * t * t;
            case Easing.OutCubic: return 1f - Pow(1f - t, 3);
            case Easing.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Easing.InQuart: return Pow(t, 4);
            case Easing.OutQuart: return 1f - Pow(1f - t, 4);
            case Easing.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Easing.InQuint: return Pow(t, 5);
            case Easing.OutQuint: return 1f - Pow(1f - t, 5);
            case Easing.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            // The power alone would give 2^-10, about 0.001, at t = 0, so the guard makes the
            // start exact; the other exponential eases guard their ends likewise.
            case Easing.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Easing.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Easing.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // Max keeps the root's argument from going below zero, which would give NaN, when t
            // strays past 1.
            case Easing.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Easing.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case Easing.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - Pow(-2f * t + 2f, 2))) + 1f) / 2f;
            // The squared term wins early and pulls the value below 0: with the default overshoot,
            // t = 0.5 gives about -0.088.
            case Easing.InBack: return (overshoot + 1f) * t * t * t - overshoot * t * t;
            case Easing.OutBack: return 1f + (overshoot + 1f) * Pow(t - 1f, 3) + overshoot * Pow(t - 1f, 2);
            case Easing.InOutBack:
            {
                // Both halves meet at 0.5 whatever s is, because s cancels out at t = 0.5.
                var s = overshoot * 1.525f;
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((s + 1f) * 2f * t - s) / 2f
                    : (Pow(2f * t - 2f, 2) * ((s + 1f) * (2f * t - 2f) + s) + 2f) / 2f;
            }
            case Easing.InElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod);
            case Easing.OutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f;
            case Easing.InOutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod) / 2f + 1f;
            case Easing.InBounce: return 1f - OutBounce(1f - t);
            case Easing.OutBounce: return OutBounce(t);
            case Easing.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // In a running tween this is caught by Advance or MoveTo, which logs it and kills the
            // tween.
            default: throw new ArgumentOutOfRangeException(nameof(easing), easing, "Unknown easing.");
        }
    }

    /// <summary>A keyframed curve as an ease: progress 0 … 1 spans the curve's keys from first to last.</summary>
    public static float Evaluate(AnimationCurve curve, float t)
    {
        var count = curve.length;
        // A curve without keys has no time span to map onto, so progress passes through as a
        // linear ease.
        if (count == 0)
        {
            return t;
        }

        var first = curve[0].time;
        var last = curve[count - 1].time;
        // Keys from 2 to 6 seconds with t = 0.25 sample the curve at 3; the curve's value is
        // returned as it is, so its last key decides where the tween ends.
        return curve.Evaluate(first + (last - first) * t);
    }

    private static float OutBounce(float t)
    {
        // n equals d squared, so the first arc reaches exactly 1 at t = 1/d; changing one constant
        // alone would break the joins.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
            // Shifts t to the middle of this arc, whose low point is 0.75; at either edge the
            // offset is 0.5/d, which adds 0.25 and meets its neighbours at 1. The later arcs
            // follow the same pattern with smaller dips.
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }

        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    private static float Pow(float x, int n)
    {
        // Starts from x itself, so n must be at least 1; a negative x keeps its sign for odd n,
        // which OutBack relies on.
        var r = x;
        for (var i = 1; i < n; i++)
        {
            r *= x;
        }

        return r;
    }
}
