namespace Corvel.Engine;

/// <summary>How a <see cref="ParticleSystem.MinMaxGradient"/> gives its colour.</summary>
public enum ParticleSystemGradientMode
{
    /// <summary><c>colorMax</c>.</summary>
    Color,

    /// <summary><c>gradientMax</c> at the normalised time.</summary>
    Gradient,

    /// <summary>A random blend of <c>colorMin</c> and <c>colorMax</c>.</summary>
    TwoColors,

    /// <summary>A random blend of <c>gradientMin</c> and <c>gradientMax</c> at the normalised time.</summary>
    TwoGradients,

    /// <summary>A random point of <c>gradientMax</c>.</summary>
    RandomColor,
}
