namespace Corvel.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// The system's timing and each particle's start values. Start values are evaluated at the
    /// system's normalised time (time / duration) when the particle is born. Sizes, speeds and
    /// gravity are in world units (screen pixels); rotations in degrees.
    /// </summary>
    [Serializable]
    public sealed class MainModule
    {
        /// <summary>Seconds of one loop.</summary>
        public float duration = 5f;
        public bool loop = true;

        /// <summary>A looping system starts as if it had already run one loop.</summary>
        public bool prewarm;
        public MinMaxCurve startDelay = 0f;
        public MinMaxCurve startLifetime = 5f;
        public MinMaxCurve startSpeed = 100f;
        public MinMaxCurve startSize = 16f;
        public MinMaxCurve startRotation = 0f;
        public MinMaxGradient startColor = Color.white;

        /// <summary>Downward acceleration in world units per second squared.</summary>
        public MinMaxCurve gravityModifier = 0f;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        public float simulationSpeed = 1f;

        /// <summary>Run on real time, untouched by <see cref="Time.timeScale"/>.</summary>
        public bool useUnscaledTime;
        public bool playOnAwake = true;
        public int maxParticles = 1000;
    }
}
