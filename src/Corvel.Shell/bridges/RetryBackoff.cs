namespace Corvel;

/// <summary>Waits between tries of a service that keeps failing: doubling per failure up to a cap, each shortened at random by up to half so that many clients do not return together.</summary>
public static class RetryBackoff
{
    /// <summary>The wait after the <paramref name="failuresInRow"/>th failure in a row.</summary>
    public static TimeSpan Delay(int failuresInRow, TimeSpan first, TimeSpan max)
    {
        var full = Math.Min(max.TotalSeconds, first.TotalSeconds * Math.Pow(2, Math.Clamp(failuresInRow - 1, 0, 30)));
        return TimeSpan.FromSeconds(full * Corvel.Engine.Random.Range(0.5f, 1f));
    }
}
