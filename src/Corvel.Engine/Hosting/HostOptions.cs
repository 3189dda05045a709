namespace Corvel.Engine.Hosting;

/// <summary>What a host needs to start an engine.</summary>
public sealed record HostOptions
{
    /// <summary>The three folders; per-user defaults when not set.</summary>
    public EnginePaths? Paths { get; init; }

    public int ScreenWidth { get; init; } = 720;

    public int ScreenHeight { get; init; } = 1280;

    /// <summary>A simulated notch: pixels cut from each side of the screen for <see cref="Screen.safeArea"/>; none when null.</summary>
    public RectOffset? SafeAreaInset { get; init; }

    /// <summary>Seed of the engine's random generator; a fixed value makes runs repeatable.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>Headless only: sleep so that virtual time never runs ahead of the wall clock (for tests against real servers).</summary>
    public bool RealTimePacing { get; init; }
}
