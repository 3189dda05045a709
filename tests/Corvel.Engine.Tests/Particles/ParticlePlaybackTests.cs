/*
 * Checks the playback states of a system: playing, paused, stopped, emitting and alive, and how
 * calls on a parent reach its child. The tests use rates of 8 per second or one burst, so half a
 * second of frames adds four particles and each count tells how long a system has really been
 * running. The steps within a test build on each other, so moving one changes the counts expected
 * after it.
 */
namespace Corvel.Engine.Tests.Particles;

[Collection("Engine")]
public sealed class ParticlePlaybackTests : IDisposable
{
    private readonly TestHost _t = new();

    public ParticlePlaybackTests() => Screen.SetSize(800, 600);

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Stop_pause_clear_and_play_reach_the_children_only_when_asked()
    {
        var parent = ParticleScene.System("parent", p => p.emission.rateOverTime = 8f);
        var child = ParticleScene.System("child", p => p.emission.rateOverTime = 8f, parent.transform);
        ParticleScene.Run(_t, 0.5f);
        Assert.Equal((4, 4), (parent.particleCount, child.particleCount));

        parent.Pause();
        ParticleScene.Run(_t, 0.5f);
        Assert.Equal((4, 4), (parent.particleCount, child.particleCount));
        Assert.True(parent.isPaused && child.isPaused);

        parent.Play(withChildren: false);
        ParticleScene.Run(_t, 0.5f);
        Assert.Equal((8, 4), (parent.particleCount, child.particleCount));
        Assert.True(parent.isPlaying && child.isPaused);

        // This resumes the paused child too; the Stop after it then reaches only the parent. In
        // the next half second the child goes from 4 to 8 and the parent stays at 8.
        parent.Play();
        parent.Stop(withChildren: false);
        ParticleScene.Run(_t, 0.5f);
        // Stopped: no more births, the living particles stay until their lives end.
        Assert.Equal((8, 8), (parent.particleCount, child.particleCount));
        Assert.True(parent.isStopped && !parent.isEmitting && parent.IsAlive(withChildren: false));

        parent.Clear(withChildren: false);
        Assert.Equal((0, 8), (parent.particleCount, child.particleCount));
        // The parent is now stopped and empty, so it counts as alive only because the child is
        // included.
        Assert.True(parent.IsAlive());

        parent.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal((0, 0), (parent.particleCount, child.particleCount));
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void A_run_that_does_not_loop_plays_until_its_last_particle_dies()
    {
        var ps = ParticleScene.System("once", p =>
        {
            p.main.loop = false;
            p.main.duration = 0.5f;
            p.main.startLifetime = 0.5f;
            p.emission.rateOverTime = 8f;
        });

        // Emission ends with the duration at 0.5 s, but the four particles keep the system
        // playing. The last of them has used up its 0.5 s of life by 1 s, and the system then
        // stops by itself.
        ParticleScene.Run(_t, 0.5f);
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        Assert.Equal(4, ps.particleCount);

        ParticleScene.Run(_t, 0.5f);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Deactivating_drops_the_particles_and_activating_plays_from_the_start_again()
    {
        var ps = ParticleScene.System("effect", p => p.emission.bursts = [new ParticleSystem.Burst(0f, 12f)]);
        ParticleScene.Run(_t, 0.25f);
        Assert.Equal(12, ps.particleCount);

        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        ParticleScene.Run(_t, 0.25f);
        ps.gameObject.SetActive(true);
        // The burst is set for time zero, so twelve particles can appear again only if the system
        // starts over instead of going on from 0.25 s.
        ParticleScene.Run(_t, 0.25f);

        Assert.Equal(12, ps.particleCount);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void Unscaled_time_runs_while_the_game_is_paused_and_simulation_speed_scales_time()
    {
        var scaled = ParticleScene.System("scaled", p => p.emission.rateOverTime = 8f);
        var unscaled = ParticleScene.System("unscaled", p =>
        {
            p.emission.rateOverTime = 8f;
            p.main.useUnscaledTime = true;
        });
        var fast = ParticleScene.System("fast", p =>
        {
            p.emission.rateOverTime = 8f;
            p.main.simulationSpeed = 2f;
        });

        // The time scale is static, so the finally block must restore it even when a frame throws,
        // or later tests would run with time standing still.
        Time.timeScale = 0f;
        try
        {
            ParticleScene.Run(_t, 0.5f);
        }
        finally
        {
            Time.timeScale = 1f;
        }

        ParticleScene.Run(_t, 0.5f);
        // Half a second paused and half a second running: scaled gets 8 × 0.5 = 4, unscaled 8 × 1
        // = 8, and fast 8 × 2 × 0.5 = 8, as its doubled speed still multiplies a paused time of
        // zero.
        Assert.Equal((4, 8, 8), (scaled.particleCount, unscaled.particleCount, fast.particleCount));
    }
}
