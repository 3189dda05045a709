using Corvel.Engine;

namespace Corvel;

/// <summary>A group of particle systems layered together in the draw order and started over together.</summary>
public class EffectLayer : MonoBehaviour
{
    public ParticleSystem?[] particleSystems = [];

    /// <summary>System i gets <paramref name="order"/> + i with <paramref name="recursion"/>, else every system gets <paramref name="order"/>; empty slots are skipped.</summary>
    public void SetOrderinLayer(int order, bool recursion)
    {
        for (var i = 0; i < particleSystems.Length; i++)
        {
            if (IsAlive(particleSystems[i]) && particleSystems[i]!.GetComponent<ParticleSystemRenderer>() is { } renderer)
            {
                renderer.sortingOrder = recursion ? order + i : order;
            }
        }
    }

    /// <summary>Stops every system with its children, clearing their particles, then starts every one (or only the first) from time 0.</summary>
    public void Play(bool isAll)
    {
        if (!isAll && (particleSystems.Length == 0 || !IsAlive(particleSystems[0])))
        {
            throw new InvalidOperationException($"EffectLayer '{name}' has no first particle system to play.");
        }

        foreach (var system in particleSystems)
        {
            if (IsAlive(system))
            {
                system!.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            }
        }

        if (!isAll)
        {
            particleSystems[0]!.Play(true);
            return;
        }

        foreach (var system in particleSystems)
        {
            if (IsAlive(system))
            {
                system!.Play(true);
            }
        }
    }
}
