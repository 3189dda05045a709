namespace Corvel.Engine;

/// <summary>How a <see cref="ParticleSystem.MinMaxCurve"/> gives its value.</summary>
public enum ParticleSystemCurveMode
{
    /// <summary><c>constantMax</c>.</summary>
    Constant,

    /// <summary><c>curveMax</c> over the normalised time, times <c>curveMultiplier</c>.</summary>
    Curve,

    /// <summary>A random value between <c>curveMin</c> and <c>curveMax</c>, times <c>curveMultiplier</c>.</summary>
    TwoCurves,

    /// <summary>A random value between <c>constantMin</c> and <c>constantMax</c>.</summary>
    TwoConstants,
}
