/*
 * Checks how many particles a system gives birth to, and when, by stepping systems through a test
 * host in frames of 1/8 s and reading particleCount. ParticleScene.System builds each one with a
 * fixed seed, a zero rate and a life of 100 s, so births come from what a test sets in its
 * callback, and nothing dies during a run unless the test shortens the life. The seed test
 * compares whole particles through Snapshot instead of counts.
 */
namespace Corvel.Engine.Tests.Particles;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// Screen is static and shared with other engine tests.
/// </summary>
[Collection("Engine")]
public sealed class ParticleEmissionTests : IDisposable
{
    private readonly TestHost _t = new();

    public ParticleEmissionTests() => Screen.SetSize(800, 600);

    public void Dispose() => _t.Dispose();

    [Theory]
    // rate 8/s: one particle per 1/8 s frame; bursts add on top at their times.
    [InlineData(0.5f, 4)]
    [InlineData(1f, 8 + 20)]
    [InlineData(1.5f, 12 + 20 + 5)]
    [InlineData(2f, 16 + 20 + 15)]
    [InlineData(4f, 32 + 20 + 15)]
    public void Rate_and_bursts_emit_their_counts_over_virtual_time(float seconds, int expected)
    {
        // The second burst fires at 1.25, 1.5 and 1.75 s. A frame covers its start time but not
        // its end, so after 1.5 s only the first of these cycles has fired: 12 + 20 + 5 = 37. The
        // duration of 10 s keeps even the 4 s run inside the first loop.
        var ps = ParticleScene.System("rate", p =>
        {
            p.main.duration = 10f;
            p.emission.rateOverTime = 8f;
            p.emission.bursts = [new ParticleSystem.Burst(0.9f, 20f), new ParticleSystem.Burst(1.25f, 5f, cycleCount: 3, repeatInterval: 0.25f)];
        });

        ParticleScene.Run(_t, seconds);

        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void A_looping_system_fires_its_bursts_every_loop_and_max_particles_caps_the_count()
    {
        var looping = ParticleScene.System("loop", p =>
        {
            p.main.duration = 1f;
            p.main.startLifetime = 0.75f;
            p.emission.bursts = [new ParticleSystem.Burst(0f, 10f)];
        });
        var capped = ParticleScene.System("capped", p =>
        {
            p.main.maxParticles = 30;
            p.emission.rateOverTime = 100f;
        });

        var seen = new List<int>();
        // 24 frames of 1/8 s make three loops of 1 s with eight counts each. In the same 3 s the
        // capped system would reach 300 without its limit.
        for (var i = 0; i < 24; i++)
        {
            _t.Host.Frame(ParticleScene.Step);
            seen.Add(looping.particleCount);
        }

        // Ten at the start of each loop, gone once 0.75 s old, ten again at the next loop.
        Assert.Equal([10, 10, 10, 10, 10, 0, 0, 0], seen.Take(8));
        Assert.Equal(seen.Take(8), seen.Skip(8).Take(8));
        Assert.Equal(seen.Take(8), seen.Skip(16));
        Assert.Equal(30, capped.particleCount);
    }

    [Fact]
    public void A_start_delay_holds_births_back_and_a_burst_probability_of_zero_never_fires()
    {
        var ps = ParticleScene.System("delayed", p =>
        {
            p.main.startDelay = 0.5f;
            p.emission.rateOverTime = 8f;
            p.emission.bursts = [new ParticleSystem.Burst(0f, 50f) { probability = 0f }];
        });

        ParticleScene.Run(_t, 0.5f);
        Assert.Equal(0, ps.particleCount);
        // The half second after the delay gives 8 × 0.5 = 4 births; had the burst fired, 50 more
        // would show.
        ParticleScene.Run(_t, 0.5f);
        Assert.Equal(4, ps.particleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_others()
    {
        void Chaotic(ParticleSystem p)
        {
            p.main.startSpeed = new ParticleSystem.MinMaxCurve(20f, 80f);
            p.main.startSize = new ParticleSystem.MinMaxCurve(4f, 12f);
            p.main.gravityModifier = 30f;
            p.shape.shapeType = ParticleSystemShapeType.Sphere;
            p.emission.rateOverTime = 40f;
        }

        var a = ParticleScene.System("a", Chaotic, seed: 11);
        var b = ParticleScene.System("b", Chaotic, seed: 11);
        var c = ParticleScene.System("c", Chaotic, seed: 12);
        ParticleScene.Run(_t, 1f);

        Assert.Equal(40, a.particleCount);
        Assert.Equal(Snapshot(a), Snapshot(b));
        Assert.NotEqual(Snapshot(a), Snapshot(c));

        // Starting again replays the same run.
        var first = Snapshot(a);
        // Clearing removes the first 40 particles so that the second snapshot holds only the new
        // run, and the fixed seed makes that run repeat the same random values.
        a.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        a.Play();
        ParticleScene.Run(_t, 1f);
        Assert.Equal(first, Snapshot(a));
    }

    [Fact]
    public void Prewarm_starts_a_looping_system_full_and_simulate_leaves_it_paused_where_asked()
    {
        var warm = ParticleScene.System("warm", p =>
        {
            p.main.duration = 2f;
            p.main.startLifetime = 1f;
            p.main.prewarm = true;
            p.emission.rateOverTime = 50f;
        });
        // No frame has run yet, so activation alone filled the system: 50 per second × 1 s of life
        // = 50 alive, give or take two at the edges.
        Assert.InRange(warm.particleCount, 48, 52);

        var simulated = ParticleScene.System("simulated", p => p.emission.rateOverTime = 10f);
        simulated.Simulate(2f);
        Assert.True(simulated.isPaused);
        Assert.Equal(20, simulated.particleCount);
        Assert.Equal(2f, simulated.time, 3);
        ParticleScene.Run(_t, 1f);
        Assert.Equal(20, simulated.particleCount);
        // Play goes on from the simulated state: 20 + 10 × 1 s = 30.
        simulated.Play();
        ParticleScene.Run(_t, 1f);
        Assert.Equal(30, simulated.particleCount);
    }

    [Fact]
    public void Outsized_settings_and_calls_are_held_to_the_particle_limit_without_stalling_the_frame()
    {
        // A rate or burst of 1e12 does not fit in an int, and a maximum of int.MaxValue is no
        // practical cap, so ParticleLimit has to hold the count.
        var flood = ParticleScene.System("flood", p =>
        {
            p.main.maxParticles = int.MaxValue;
            p.emission.rateOverTime = 1e12f;
            p.emission.bursts = [new ParticleSystem.Burst(0f, 1e12f) { cycleCount = 0, repeatInterval = 0f }];
        });
        _t.Host.Frame(ParticleScene.Step);
        Assert.Equal(ParticleSystem.ParticleLimit, flood.particleCount);

        var called = ParticleScene.System("called", p => p.main.maxParticles = 50);
        called.Emit(int.MaxValue);
        Assert.Equal(50, called.particleCount);
        // A century of simulation in bounded steps.
        called.Simulate(3e9f);
        Assert.True(called.isPaused);
    }

    private static (Vector3, float, Color32)[] Snapshot(ParticleSystem ps)
    {
        // The array is sized to the living particles, so no default entries take part in the
        // comparison. Tuples compare by value and arrays in order, so two runs match only if their
        // particles also come in the same order.
        var particles = new ParticleSystem.Particle[ps.particleCount];
        ps.GetParticles(particles);
        return particles.Select(p => (p.position, p.startSize, p.startColor)).ToArray();
    }
}
