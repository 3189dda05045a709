namespace Corvel.Engine;

/// <summary>Which tiles of a texture sheet a particle plays through.</summary>
public enum ParticleSystemAnimationType
{
    /// <summary>Every tile, row by row from the top-left.</summary>
    WholeSheet,

    /// <summary>The tiles of one row (<c>rowIndex</c>, or a random row per particle).</summary>
    SingleRow,
}
