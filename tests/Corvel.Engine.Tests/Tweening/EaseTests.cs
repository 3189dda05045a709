/*
 * Tests the easing functions by value, without a host or frames. A table gives each ease's value
 * at one half; one test evaluates each row at 0, 0.5 and 1, and another checks that the table
 * covers the whole Easing enum. A last test uses an animation curve as the ease.
 */
using Corvel.Engine.Tweening;

namespace Corvel.Engine.Tests.Tweening;

public sealed class EaseTests
{
    // Each ease's value at one half, worked out from its closed form (overshoot 1.70158 for the back eases).
    public static TheoryData<Easing, double> Halves => new()
    {
        { Easing.Linear, 0.5 },
        { Easing.InSine, 1 - Math.Cos(Math.PI / 4) }, { Easing.OutSine, Math.Sin(Math.PI / 4) }, { Easing.InOutSine, 0.5 },
        { Easing.InQuad, 0.25 }, { Easing.OutQuad, 0.75 }, { Easing.InOutQuad, 0.5 },
        { Easing.InCubic, 0.125 }, { Easing.OutCubic, 0.875 }, { Easing.InOutCubic, 0.5 },
        { Easing.InQuart, 0.0625 }, { Easing.OutQuart, 0.9375 }, { Easing.InOutQuart, 0.5 },
        { Easing.InQuint, 0.03125 }, { Easing.OutQuint, 0.96875 }, { Easing.InOutQuint, 0.5 },
        { Easing.InExpo, Math.Pow(2, -5) }, { Easing.OutExpo, 1 - Math.Pow(2, -5) }, { Easing.InOutExpo, 0.5 },
        { Easing.InCirc, 1 - Math.Sqrt(0.75) }, { Easing.OutCirc, Math.Sqrt(0.75) }, { Easing.InOutCirc, 0.5 },
        { Easing.InBack, 2.70158 * 0.125 - 1.70158 * 0.25 }, { Easing.OutBack, 1 - 2.70158 * 0.125 + 1.70158 * 0.25 }, { Easing.InOutBack, 0.5 },
        { Easing.InElastic, -Math.Pow(2, -5) * Math.Sin((5 - 10.75) * 2 * Math.PI / 3) },
        { Easing.OutElastic, Math.Pow(2, -5) * Math.Sin((5 - 0.75) * 2 * Math.PI / 3) + 1 },
        { Easing.InOutElastic, 0.5 },
        { Easing.InBounce, 1 - 0.765625 }, { Easing.OutBounce, 0.765625 }, { Easing.InOutBounce, 0.5 },
    };

    [Theory]
    [MemberData(nameof(Halves))]
    public void Every_ease_starts_at_zero_ends_at_one_and_meets_its_closed_form_at_one_half(Easing easing, double half)
    {
        MathAssert.Near(0f, EaseFunctions.Evaluate(easing, 0f), 1e-6f);
        // The middle has a looser tolerance than the ends, since the expected value is computed in
        // double and narrowed to float.
        MathAssert.Near((float)half, EaseFunctions.Evaluate(easing, 0.5f), 1e-5f);
        MathAssert.Near(1f, EaseFunctions.Evaluate(easing, 1f), 1e-6f);
    }

    /// <summary>
    /// A value added to Easing without a row in Halves fails here, so no ease can go untested
    /// unnoticed. Sets are compared, so row order does not matter.
    /// </summary>
    [Fact]
    public void The_table_names_every_ease()
    {
        var named = Halves.Select(row => (Easing)row[0]).ToHashSet();
        Assert.Equal(Enum.GetValues<Easing>().ToHashSet(), named);
    }

    [Fact]
    public void A_keyframed_curve_as_ease_spans_its_keys_from_first_to_last()
    {
        // The keys run from time 2 to 6, so progress 0.25 reads the curve at 2 + 0.25 × 4 = 3,
        // where the line has reached 0.25.
        var curve = AnimationCurve.Linear(2f, 0f, 6f, 1f);
        Assert.Equal(0f, EaseFunctions.Evaluate(curve, 0f), 5);
        Assert.Equal(0.25f, EaseFunctions.Evaluate(curve, 0.25f), 5);
        Assert.Equal(1f, EaseFunctions.Evaluate(curve, 1f), 5);
    }
}
