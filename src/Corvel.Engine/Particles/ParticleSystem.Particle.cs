namespace Corvel.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>One live particle, in the system's simulation space (<see cref="MainModule.simulationSpace"/>).</summary>
    public struct Particle
    {
        public Vector3 position;

        /// <summary>The particle's own velocity (start speed and gravity); velocity over lifetime adds to it as it moves.</summary>
        public Vector3 velocity;

        public float startLifetime;
        public float remainingLifetime;
        public float startSize;

        /// <summary>Degrees, counter-clockwise as seen on the screen.</summary>
        public float rotation;

        public Color32 startColor;
        public uint randomSeed;

        /// <summary>How far through its life the particle is, 0–1.</summary>
        public readonly float normalizedAge => startLifetime > 0f ? Mathf.Clamp01(1f - remainingLifetime / startLifetime) : 1f;

        public readonly Color32 GetCurrentColor(ParticleSystem system) => system.CurrentColor(this);

        public readonly float GetCurrentSize(ParticleSystem system) => system.CurrentSize(this);
    }
}
