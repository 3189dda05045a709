namespace Corvel.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>How many particles are born: a rate per second over the loop's normalised time, and bursts.</summary>
    [Serializable]
    public sealed class EmissionModule
    {
        public bool enabled = true;
        public MinMaxCurve rateOverTime = 10f;
        public Burst[] bursts = [];

        public int burstCount => bursts.Length;

        public void SetBursts(Burst[] value) => bursts = value ?? [];

        public Burst GetBurst(int index) => bursts[index];

        public void SetBurst(int index, Burst burst) => bursts[index] = burst;
    }
}
