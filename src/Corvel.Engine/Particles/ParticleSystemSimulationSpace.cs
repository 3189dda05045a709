namespace Corvel.Engine;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>In the system's local space: moving the system moves its particles.</summary>
    Local,

    /// <summary>In world space: particles stay where they were emitted when the system moves.</summary>
    World,
}
