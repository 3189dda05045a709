namespace Corvel.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// A number of particles emitted at once at <see cref="time"/> seconds into each loop of the
    /// system, <see cref="cycleCount"/> times (0: every <see cref="repeatInterval"/> to the end of the
    /// loop), each firing happening with <see cref="probability"/>.
    /// </summary>
    [Serializable]
    public sealed class Burst
    {
        public float time;
        public MinMaxCurve count = 30f;
        public int cycleCount = 1;
        public float repeatInterval = 0.01f;
        public float probability = 1f;

        public Burst()
        {
        }

        public Burst(float time, MinMaxCurve count, int cycleCount = 1, float repeatInterval = 0.01f)
        {
            this.time = time;
            this.count = count;
            this.cycleCount = cycleCount;
            this.repeatInterval = repeatInterval;
        }
    }
}
