/*
 * Tests the scalar helpers for wrapping, rounding, stepping, interpolation and comparison, mostly
 * as tables of inputs and expected results. The rows concentrate on boundaries: negative input,
 * exact multiples, ties, reversed or equal ends and empty arrays. Exact equality is used where the
 * result should be free of rounding error, MathAssert elsewhere. The SmoothDamp tests instead run
 * a loop that feeds value and velocity back in.
 */
namespace Corvel.Engine.Tests;

public class MathfTests
{
    /// <summary>
    /// Unlike the % operator, the result is not negative for a positive length: -1 in length 3
    /// gives 2. An exact multiple such as -3 gives 0, not the length.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 3f, 2.5f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(-3f, 3f, 0f)]
    [InlineData(-0.5f, 1f, 0.5f)]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    public void Repeat_wraps_into_zero_to_length(float t, float length, float expected)
    {
        MathAssert.Near(expected, Mathf.Repeat(t, length));
    }

    /// <summary>
    /// One full cycle is twice the length. 2.5 is 0.5 past the end at 2, so it comes back to 1.5,
    /// and 4 is at the start again.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 0.5f)]
    [InlineData(2.5f, 2f, 1.5f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(-0.5f, 2f, 0.5f)]
    public void PingPong_bounces_between_zero_and_length(float t, float length, float expected)
    {
        MathAssert.Near(expected, Mathf.PingPong(t, length));
    }

    /// <summary>
    /// Only exact halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4; 2.51 is simply
    /// nearest to 3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.51f, 3)]
    [InlineData(-2.7f, -3)]
    public void RoundToInt_rounds_half_to_even(float value, int expected)
    {
        Assert.Equal(expected, Mathf.RoundToInt(value));
        Assert.Equal(expected, Mathf.Round(value));
    }

    [Theory]
    [InlineData(-1.5f, -2, -1)]
    [InlineData(1.5f, 1, 2)]
    [InlineData(2f, 2, 2)]
    public void FloorToInt_and_CeilToInt_round_towards_the_infinities(float value, int floor, int ceil)
    {
        Assert.Equal(floor, Mathf.FloorToInt(value));
        Assert.Equal(ceil, Mathf.CeilToInt(value));
    }

    /// <summary>
    /// The step is a positive amount whose direction comes from the target: 0 towards -2 by 0.5
    /// gives -0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 15f, 10f)]
    [InlineData(10f, 0f, 15f, 0f)]
    [InlineData(5f, 5f, 1f, 5f)]
    [InlineData(0f, -2f, 0.5f, -0.5f)]
    public void MoveTowards_steps_without_overshooting(float current, float target, float maxDelta, float expected)
    {
        Assert.Equal(expected, Mathf.MoveTowards(current, target, maxDelta));
    }

    /// <summary>
    /// 10 to 350 is 340 the long way and -20 the short way. An exact half turn has two equal ways
    /// and comes out as +180, also for 540.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    public void DeltaAngle_takes_the_short_way(float current, float target, float expected)
    {
        MathAssert.Near(expected, Mathf.DeltaAngle(current, target));
    }

    [Fact]
    public void Angle_helpers_wrap_through_360()
    {
        // The midpoint may come out as 360 instead of 0, as 350 + 10, so the remainder is
        // compared.
        MathAssert.Near(0f, Mathf.LerpAngle(350f, 10f, 0.5f) % 360f);
        MathAssert.Near(355f, Mathf.MoveTowardsAngle(350f, 10f, 5f));
        // Only 20 degrees remain, so a step of 30 returns the target as given, 10 and not 370.
        Assert.Equal(10f, Mathf.MoveTowardsAngle(350f, 10f, 30f));
    }

    /// <summary>
    /// Reversed ends work too: (2.5 - 10) / (0 - 10) = 0.75. Equal ends would divide zero by zero,
    /// so 0 is expected instead of NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerp_is_clamped_and_safe_for_equal_ends(float a, float b, float value, float expected)
    {
        Assert.Equal(expected, Mathf.InverseLerp(a, b, value));
    }

    [Fact]
    public void Lerp_clamps_and_LerpUnclamped_extrapolates()
    {
        Assert.Equal(10f, Mathf.Lerp(0f, 10f, 2f));
        Assert.Equal(0f, Mathf.Lerp(0f, 10f, -1f));
        Assert.Equal(20f, Mathf.LerpUnclamped(0f, 10f, 2f));
        Assert.Equal(5f, Mathf.Clamp(7f, 0f, 5f));
        Assert.Equal(-3, Mathf.Clamp(-9, -3, 4));
        Assert.Equal(1f, Mathf.Clamp01(1.5f));
    }

    /// <summary>
    /// The curve is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625. A t beyond 1 is clamped.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    public void SmoothStep_eases_in_and_out(float t, float expected)
    {
        MathAssert.Near(expected, Mathf.SmoothStep(0f, 1f, t));
    }

    [Fact]
    public void SmoothDamp_approaches_the_target_without_overshooting()
    {
        float value = 0f, velocity = 0f;
        float previous = value;
        // 120 frames are two seconds, over six smoothing times, so the value has time to settle
        // within 0.01.
        for (int frame = 0; frame < 120; frame++)
        {
            value = Mathf.SmoothDamp(value, 10f, ref velocity, 0.3f, Mathf.Infinity, 1f / 60f);
            Assert.True(value >= previous && value <= 10f, $"frame {frame}: {value}");
            previous = value;
        }
        MathAssert.Near(10f, value, 0.01f);
    }

    [Fact]
    public void SmoothDamp_respects_the_speed_limit()
    {
        float value = 0f, velocity = 0f;

        for (int frame = 0; frame < 10; frame++)
            value = Mathf.SmoothDamp(value, 1000f, ref velocity, 0.1f, 5f, 0.1f);

        // Ten steps of 0.1 make one second, so the limit of 5 allows at most 5 units; the extra
        // 1e-3 absorbs rounding.
        Assert.True(value <= 5f + 1e-3f, $"moved {value} in a second at 5 per second");
    }

    /// <summary>
    /// Floats near one million are 0.0625 apart, so that pair is adjacent values. Around zero the
    /// tolerance is smaller than 1e-30.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1000000f, 1000000.06f, true)]
    [InlineData(1f, 1.0001f, false)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(0f, 0f, true)]
    public void Approximately_is_relative_to_magnitude(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathf.Approximately(a, b));
    }

    /// <summary>
    /// 5 is nearer to 4 than to 8, while 6 is equally far from both and goes up. Zero is not a
    /// power, and negative input gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0, 0)]
    [InlineData(1, true, 1, 1)]
    [InlineData(3, false, 4, 4)]
    [InlineData(5, false, 8, 4)]
    [InlineData(6, false, 8, 8)]
    [InlineData(64, true, 64, 64)]
    [InlineData(100, false, 128, 128)]
    [InlineData(-4, false, 0, 0)]
    public void Powers_of_two(int value, bool isPower, int next, int closest)
    {
        Assert.Equal(isPower, Mathf.IsPowerOfTwo(value));
        Assert.Equal(next, Mathf.NextPowerOfTwo(value));
        Assert.Equal(closest, Mathf.ClosestPowerOfTwo(value));
    }

    [Fact]
    public void Min_Max_and_Sign_edge_cases()
    {
        Assert.Equal(0f, Mathf.Max(Array.Empty<float>()));
        Assert.Equal(0, Mathf.Min(Array.Empty<int>()));
        Assert.Equal(-2f, Mathf.Min(3f, -2f, 7f));
        Assert.Equal(9, Mathf.Max(3, 9, -1, 4));
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.Equal(-1f, Mathf.Sign(-0.001f));
    }
}
