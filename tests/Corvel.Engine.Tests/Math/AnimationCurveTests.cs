/*
 * Tests AnimationCurve: evaluating between and outside keys, the factory methods, wrap modes,
 * weighted and infinite tangents, and editing keys. Most evaluation tests build a small curve
 * whose value can be worked out by hand and compare it at chosen times, with a tolerance where
 * arithmetic rounds and exactly where a key's value should come back unchanged. HermiteSample is
 * the shared curved example; Linear(0, 0, 2, 4), which is twice the time, serves the wrap tests.
 * The editing tests check returned indices as well as the resulting key order.
 */
namespace Corvel.Engine.Tests;

public class AnimationCurveTests
{
    // (0, 1) leaving with slope 2, (2, 3) arriving with slope -1: Hermite with tangents scaled by the 2 s span.
    private static AnimationCurve HermiteSample() =>
        new(new Keyframe(0f, 1f, 0f, 2f), new Keyframe(2f, 3f, -1f, 0f));

    /// <summary>
    /// At time 0.5 a quarter of the span is done, and the scaled tangents are 4 and -2: 0.84375 · 1
    /// + 0.140625 · 4 + 0.15625 · 3 + 0.046875 · 2 = 1.96875.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1.96875f)]
    [InlineData(1f, 2.75f)]
    [InlineData(1.5f, 3.15625f)]
    [InlineData(2f, 3f)]
    public void Evaluate_follows_the_Hermite_spline_between_keys(float time, float expected)
    {
        MathAssert.Near(expected, HermiteSample().Evaluate(time), 1e-5f);
    }

    /// <summary>
    /// The slopes at the outer keys are not continued: just before 0 and just after 2 the value is
    /// exactly that of the nearest key.
    /// </summary>
    [Theory]
    [InlineData(-10f, 1f)]
    [InlineData(-0.001f, 1f)]
    [InlineData(2.001f, 3f)]
    [InlineData(100f, 3f)]
    public void Evaluate_holds_the_edge_values_by_default(float time, float expected)
    {
        Assert.Equal(expected, HermiteSample().Evaluate(time));
    }

    [Fact]
    public void Curves_without_keys_are_zero_and_with_one_key_constant()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(5f));
        // A single key spans no time, so looping over the range has no period to divide by; the
        // tangents of 10 must not matter either.
        var single = new AnimationCurve(new Keyframe(3f, 7f, 10f, 10f)) { postWrapMode = WrapMode.Loop };
        Assert.Equal(7f, single.Evaluate(-100f));
        Assert.Equal(7f, single.Evaluate(3f));
        Assert.Equal(7f, single.Evaluate(100f));
    }

    [Fact]
    public void Evaluate_finds_the_right_segment_among_many_keys()
    {
        // A zigzag whose tangents match each segment's slope, so every segment is a straight line.
        const int count = 33;
        // The heights run 0, -0.5, 2, -1.5, 4 and so on. Neighbouring segments differ strongly, so
        // picking the wrong one gives a clearly wrong value.
        var keys = new Keyframe[count];
        for (int i = 0; i < count; i++)
        {
            float slopeIn = i == 0 ? 0f : Height(i) - Height(i - 1);
            float slopeOut = i == count - 1 ? 0f : Height(i + 1) - Height(i);
            keys[i] = new Keyframe(i, Height(i), slopeIn, slopeOut);
        }
        var curve = new AnimationCurve(keys);

        for (int i = 0; i < count - 1; i++)
        {
            MathAssert.Near(Height(i), curve.Evaluate(i), 1e-5f);
            // On a straight segment the middle is the mean of its ends, for example (-0.5 + 2) / 2
            // = 0.75 at time 1.5.
            MathAssert.Near((Height(i) + Height(i + 1)) / 2f, curve.Evaluate(i + 0.5f), 1e-4f);
        }

        static float Height(int i) => i % 2 == 0 ? i : -i * 0.5f;
    }

    [Fact]
    public void Evaluate_allocates_nothing()
    {
        AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 10f, 1f);
        // Adds keys from 0.1 to 8.8, all between the two existing ones at 0 and 10.
        for (int i = 0; i < 30; i++) curve.AddKey(i * 0.3f + 0.1f, i % 3);
        curve.postWrapMode = WrapMode.PingPong;
        // A first call before counting, so that one-time work does not show up in the measurement.
        curve.Evaluate(1f);

        // The counter covers the current thread alone, so work on other threads does not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = 0f;
        // Times reach almost 37, well past the last key at 10, so the ping-pong path is measured
        // too.
        for (int i = 0; i < 1000; i++) sum += curve.Evaluate(i * 0.037f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        // Using the sum keeps the evaluated results from being unused.
        Assert.True(float.IsFinite(sum));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 4f)]
    [InlineData(3f, 4f)]
    [InlineData(-1f, 0f)]
    public void Linear_is_a_straight_line_clamped_at_the_ends(float time, float expected)
    {
        MathAssert.Near(expected, AnimationCurve.Linear(0f, 0f, 2f, 4f).Evaluate(time), 1e-5f);
    }

    /// <summary>
    /// With both tangents zero the Hermite form reduces to 3t² - 2t³: at 0.25 that is 0.1875 -
    /// 0.03125 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    public void EaseInOut_has_flat_ends(float time, float expected)
    {
        AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

        MathAssert.Near(expected, curve.Evaluate(time), 1e-5f);
        Assert.All(curve.keys, key => Assert.Equal(0f, key.inTangent));
        Assert.All(curve.keys, key => Assert.Equal(0f, key.outTangent));
    }

    [Fact]
    public void Constant_and_degenerate_factories()
    {
        AnimationCurve constant = AnimationCurve.Constant(1f, 4f, 2.5f);

        Assert.Equal(2, constant.length);
        Assert.Equal(2.5f, constant.Evaluate(0f));
        Assert.Equal(2.5f, constant.Evaluate(2.2f));
        // Equal start and end times leave room for one key, and the start value wins: 5, not 9.
        Assert.Equal(1, AnimationCurve.Linear(1f, 5f, 1f, 9f).length);
        Assert.Equal(5f, AnimationCurve.EaseInOut(1f, 5f, 1f, 9f).Evaluate(1f));
    }

    /// <summary>
    /// The range is 2 long and the value is twice the wrapped time. Loop takes 2.5 to 0.5 and -0.5
    /// to 1.5; PingPong runs back, taking 2.5 to 1.5 and -0.5 to 0.5. At 4 both are at the start
    /// again.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 2.5f, 1f)]
    [InlineData(WrapMode.Loop, 4f, 0f)]
    [InlineData(WrapMode.Loop, -0.5f, 3f)]
    [InlineData(WrapMode.PingPong, 2.5f, 3f)]
    [InlineData(WrapMode.PingPong, 4f, 0f)]
    [InlineData(WrapMode.PingPong, -0.5f, 1f)]
    [InlineData(WrapMode.Clamp, 5f, 4f)]
    [InlineData(WrapMode.Clamp, -5f, 0f)]
    [InlineData(WrapMode.ClampForever, 5f, 4f)]
    [InlineData(WrapMode.Once, 3f, 4f)]
    [InlineData(WrapMode.Default, 5f, 4f)]
    public void Wrap_modes_decide_outside_the_key_range(WrapMode mode, float time, float expected)
    {
        AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        curve.preWrapMode = mode;
        curve.postWrapMode = mode;

        MathAssert.Near(expected, curve.Evaluate(time), 1e-5f);
    }

    [Fact]
    public void Wrap_modes_apply_to_their_own_side_only()
    {
        AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        curve.preWrapMode = WrapMode.Loop;

        // Before the range -0.5 loops to 1.5, giving 3, while the untouched far side still holds
        // 4.
        MathAssert.Near(3f, curve.Evaluate(-0.5f), 1e-5f);
        Assert.Equal(4f, curve.Evaluate(2.5f));
    }

    [Fact]
    public void Infinite_tangents_make_a_step()
    {
        var curve = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, float.PositiveInfinity),
            new Keyframe(1f, 5f, float.PositiveInfinity, 0f));

        // The first value holds right up to the next key, and at that key's own time the new value
        // applies. Putting infinity into the Hermite sum would give no finite result.
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void Weighted_keys_with_the_default_weight_match_the_unweighted_curve()
    {
        var weighted = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, 2f, Keyframe.DefaultWeight, Keyframe.DefaultWeight),
            new Keyframe(2f, 3f, -1f, 0f, Keyframe.DefaultWeight, Keyframe.DefaultWeight));

        // Compares against the unweighted curve at times inside the segment, where the weights
        // have an effect.
        foreach (float time in new[] { 0.25f, 0.5f, 1f, 1.5f, 1.9f })
            MathAssert.Near(HermiteSample().Evaluate(time), weighted.Evaluate(time), 1e-4f);
    }

    [Theory]
    [InlineData(0.5f, 1.5f)]
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 2.5f)]
    public void Zero_weights_collapse_the_handles_to_a_straight_line(float time, float expected)
    {
        // With zero-length handles the Bézier runs straight from key to key whatever the tangents.
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, 40f, 0f, 0f), new Keyframe(2f, 3f, -40f, 0f, 0f, 0f));

        MathAssert.Near(expected, curve.Evaluate(time), 1e-3f);
    }

    [Fact]
    public void AddKey_inserts_in_time_order_and_refuses_a_taken_time()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(2f, 2f));

        // AddKey returns the index at which the key lands, or -1 when its time is taken.
        Assert.Equal(2, curve.AddKey(new Keyframe(3f, 0f)));
        Assert.Equal(1, curve.AddKey(1f, 5f));
        Assert.Equal(-1, curve.AddKey(2f, 9f));
        Assert.Equal(0, curve.AddKey(-1f, 0f));

        Assert.Equal(new[] { -1f, 0f, 1f, 2f, 3f }, curve.keys.Select(k => k.time));
        Assert.Equal(5f, curve.Evaluate(1f));
        // Index 3 is the key at time 2; its value is still 2, so the refused key did not overwrite
        // it.
        Assert.Equal(2f, curve[3].value);
    }

    [Fact]
    public void AddKey_by_value_takes_the_slope_of_its_neighbours()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(4f, 8f));

        int index = curve.AddKey(2f, 4f);

        // The slope is 2 towards either neighbour, 4 / 2 on the left and (8 - 4) / 2 on the right,
        // so both tangents must be 2.
        Assert.Equal(2f, curve[index].inTangent);
        Assert.Equal(2f, curve[index].outTangent);
    }

    [Fact]
    public void MoveKey_resorts_and_keeps_the_old_time_when_the_new_one_is_taken()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 2f));

        // Moving the first key to time 5 puts it last, and the returned index says where it went.
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(5f, 50f)));
        Assert.Equal(new[] { 1f, 2f, 5f }, curve.keys.Select(k => k.time));

        // Time 2 belongs to another key, so the moved key stays at time 1 and index 0 but still
        // takes the new value 10.
        Assert.Equal(0, curve.MoveKey(0, new Keyframe(2f, 10f)));
        Assert.Equal(new[] { 1f, 2f, 5f }, curve.keys.Select(k => k.time));
        Assert.Equal(10f, curve[0].value);
    }

    [Fact]
    public void RemoveKey_and_bad_indices()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));

        curve.RemoveKey(0);

        Assert.Equal(1, curve.length);
        Assert.Equal(1f, curve.Evaluate(0f));
        // One key is left, so index 1, valid before the removal, is now out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => curve[-1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.MoveKey(3, new Keyframe(0f, 0f)));
    }

    [Fact]
    public void Keys_are_copied_in_and_out_and_sorted()
    {
        var source = new[] { new Keyframe(2f, 20f), new Keyframe(0f, 0f), new Keyframe(1f, 10f) };
        var curve = new AnimationCurve { keys = source };

        // Changes the caller's array and then a returned one; neither may reach the keys inside
        // the curve.
        source[0].value = 99f;
        Keyframe[] copy = curve.keys;
        copy[0].value = 99f;

        // Values come back in the order of their times 0, 1 and 2, although the source began with
        // time 2.
        Assert.Equal(new[] { 0f, 10f, 20f }, curve.keys.Select(k => k.value));
    }

    [Fact]
    public void Key_times_must_be_finite()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f));

        Assert.Throws<ArgumentException>(() => curve.AddKey(float.NaN, 1f));
        Assert.Throws<ArgumentException>(() => curve.keys = new[] { new Keyframe(float.PositiveInfinity, 0f) });
        Assert.Throws<ArgumentNullException>(() => curve.keys = null!);
        // The rejected calls leave the original key in place.
        Assert.Equal(1, curve.length);
    }
}
