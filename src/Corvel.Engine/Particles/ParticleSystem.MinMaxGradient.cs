namespace Corvel.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// A colour of a particle system: a colour, a gradient over a normalised time, a random blend of
    /// two colours or two gradients, or a random point of a gradient. A colour converts to a plain
    /// colour, in code and in templates.
    /// </summary>
    [Serializable]
    public sealed class MinMaxGradient
    {
        public ParticleSystemGradientMode mode = ParticleSystemGradientMode.Color;
        public Color colorMin = Color.white;
        public Color colorMax = Color.white;
        public Gradient? gradientMin;
        public Gradient? gradientMax;

        public MinMaxGradient()
        {
        }

        public MinMaxGradient(Color color)
        {
            colorMax = color;
        }

        public MinMaxGradient(Color min, Color max)
        {
            mode = ParticleSystemGradientMode.TwoColors;
            colorMin = min;
            colorMax = max;
        }

        public MinMaxGradient(Gradient gradient)
        {
            mode = ParticleSystemGradientMode.Gradient;
            gradientMax = gradient;
        }

        public MinMaxGradient(Gradient min, Gradient max)
        {
            mode = ParticleSystemGradientMode.TwoGradients;
            gradientMin = min;
            gradientMax = max;
        }

        public Color color
        {
            get => colorMax;
            set => colorMax = value;
        }

        public Gradient? gradient
        {
            get => gradientMax;
            set => gradientMax = value;
        }

        /// <summary>The colour at <paramref name="time"/> (0–1); <paramref name="random"/> (0–1) picks the blend or the point.</summary>
        public Color Evaluate(float time, float random = 1f) => mode switch
        {
            ParticleSystemGradientMode.Color => colorMax,
            ParticleSystemGradientMode.TwoColors => Color.LerpUnclamped(colorMin, colorMax, random),
            ParticleSystemGradientMode.Gradient => Sample(gradientMax, time),
            ParticleSystemGradientMode.TwoGradients => Color.LerpUnclamped(Sample(gradientMin, time), Sample(gradientMax, time), random),
            _ => Sample(gradientMax, random),
        };

        public static implicit operator MinMaxGradient(Color color) => new(color);

        public static implicit operator MinMaxGradient(Gradient gradient) => new(gradient);

        private static Color Sample(Gradient? g, float time) => g?.Evaluate(time) ?? Color.white;
    }
}
