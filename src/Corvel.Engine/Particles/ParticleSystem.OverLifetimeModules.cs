namespace Corvel.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>A velocity added over each particle's life (world units per second), in local or world space.</summary>
    [Serializable]
    public sealed class VelocityOverLifetimeModule
    {
        public bool enabled;
        public MinMaxCurve x = 0f;
        public MinMaxCurve y = 0f;
        public MinMaxCurve z = 0f;
        public ParticleSystemSimulationSpace space = ParticleSystemSimulationSpace.Local;
    }

    /// <summary>A colour over each particle's life, multiplying its start colour.</summary>
    [Serializable]
    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;
        public MinMaxGradient color = Color.white;
    }

    /// <summary>A factor over each particle's life, multiplying its start size.</summary>
    [Serializable]
    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;
        public MinMaxCurve size = 1f;
    }

    /// <summary>A turning speed over each particle's life, degrees per second counter-clockwise.</summary>
    [Serializable]
    public sealed class RotationOverLifetimeModule
    {
        public bool enabled;
        public MinMaxCurve z = 0f;
    }

    /// <summary>
    /// Plays the tiles of a texture sheet over each particle's life: the texture is cut into
    /// <see cref="numTilesX"/> × <see cref="numTilesY"/> tiles numbered row by row from the top-left;
    /// <see cref="frameOverTime"/> (0–1 of the tiles played) runs <see cref="cycleCount"/> times per life,
    /// starting <see cref="startFrame"/> tiles in.
    /// </summary>
    [Serializable]
    public sealed class TextureSheetAnimationModule
    {
        public bool enabled;
        public int numTilesX = 1;
        public int numTilesY = 1;
        public ParticleSystemAnimationType animation = ParticleSystemAnimationType.WholeSheet;
        public int rowIndex;
        public bool useRandomRow;
        public MinMaxCurve frameOverTime = new(1f, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        public MinMaxCurve startFrame = 0f;
        public int cycleCount = 1;
    }
}
