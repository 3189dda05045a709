namespace Corvel.Engine;

public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting and remove every particle at once.</summary>
    StopEmittingAndClear,

    /// <summary>Stop emitting; the particles live out their lifetimes.</summary>
    StopEmitting,
}
