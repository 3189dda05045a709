namespace Corvel.Engine.Tests.Particles;

/// <summary>Particle systems for tests: seeded, set up while inactive so they start from the given settings.</summary>
internal static class ParticleScene
{
    /// <summary>Steps of 1/8 s add up exactly, so counts over virtual time have no rounding slack.</summary>
    public const float Step = 0.125f;

    public static ParticleSystem System(string name, Action<ParticleSystem> setUp, Transform? parent = null, uint seed = 7)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.randomSeed = seed;
        ps.main.startLifetime = 100f;
        ps.main.startSpeed = 0f;
        ps.emission.rateOverTime = 0f;
        setUp(ps);
        go.SetActive(true);
        return ps;
    }

    public static void Run(TestHost t, float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / Step); i++)
        {
            t.Host.Frame(Step);
        }
    }
}
