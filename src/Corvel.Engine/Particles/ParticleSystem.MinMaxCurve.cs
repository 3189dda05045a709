namespace Corvel.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// A value of a particle system: a constant, a random value between two constants, a curve over
    /// a normalised time (the system's duration for start values, the particle's life for
    /// over-lifetime values), or a random value between two curves. A plain number converts to a
    /// constant, in code and in templates.
    /// </summary>
    [Serializable]
    public sealed class MinMaxCurve
    {
        public ParticleSystemCurveMode mode = ParticleSystemCurveMode.Constant;
        public float constantMin;
        public float constantMax;
        public AnimationCurve? curveMin;
        public AnimationCurve? curveMax;
        public float curveMultiplier = 1f;

        public MinMaxCurve()
        {
        }

        public MinMaxCurve(float constant)
        {
            constantMax = constant;
        }

        public MinMaxCurve(float min, float max)
        {
            mode = ParticleSystemCurveMode.TwoConstants;
            constantMin = min;
            constantMax = max;
        }

        public MinMaxCurve(float multiplier, AnimationCurve curve)
        {
            mode = ParticleSystemCurveMode.Curve;
            curveMultiplier = multiplier;
            curveMax = curve;
        }

        public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
        {
            mode = ParticleSystemCurveMode.TwoCurves;
            curveMultiplier = multiplier;
            curveMin = min;
            curveMax = max;
        }

        public float constant
        {
            get => constantMax;
            set => constantMax = value;
        }

        public AnimationCurve? curve
        {
            get => curveMax;
            set => curveMax = value;
        }

        /// <summary>The value at <paramref name="time"/> (0–1); <paramref name="random"/> (0–1) picks between the two ends.</summary>
        public float Evaluate(float time, float random = 1f) => mode switch
        {
            ParticleSystemCurveMode.Constant => constantMax,
            ParticleSystemCurveMode.TwoConstants => constantMin + (constantMax - constantMin) * random,
            ParticleSystemCurveMode.Curve => Curve(curveMax, time) * curveMultiplier,
            _ => (Curve(curveMin, time) + (Curve(curveMax, time) - Curve(curveMin, time)) * random) * curveMultiplier,
        };

        public static implicit operator MinMaxCurve(float constant) => new(constant);

        private static float Curve(AnimationCurve? c, float time) => c is null || c.length == 0 ? 0f : c.Evaluate(time);
    }
}
