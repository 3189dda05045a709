/*
 * Drives the static timers by hand, with no real clock. Delays are in milliseconds, while tick
 * takes elapsed seconds and works in steps of 20 ms. Handlers note their timer number in _fired,
 * which shows both who fired and in what order. The constructor calls init, so each test starts
 * without timers and numbering begins at one again.
 */
namespace Corvel.Tests.Script;

/// <summary>The timers are static, so these tests run one at a time.</summary>
[Collection("LuaTimer")]
public sealed class LuaTimerTests
{
    private readonly List<(int Step, int Sn)> _fired = new();
    private int _step;

    public LuaTimerTests() => LuaTimer.init();

    [Fact]
    public void A_zero_delay_fires_once_twenty_milliseconds_have_passed()
    {
        var sn = LuaTimer.AddDelay(0, s => _fired.Add((_step, s)));
        // 15 ms is less than a step. The next 6 ms bring the total to 21, which completes the
        // first one.
        LuaTimer.tick(0.015f);
        Assert.Empty(_fired);
        LuaTimer.tick(0.006f);
        Assert.Equal([(0, sn)], _fired);
        Tick(10);
        Assert.Single(_fired);
    }

    [Fact]
    public void A_repeating_timer_fires_at_whole_steps_until_its_handler_says_no()
    {
        var calls = 0;
        // 100 ms is five steps, but the timer fires on the sixth and then every six after that.
        // The third call returns false, so nothing fires at 24 or 30, although 30 steps are run.
        var sn = LuaTimer.Add(100, 100, s =>
        {
            _fired.Add((_step, s));
            return ++calls < 3;
        });
        Tick(30);
        Assert.Equal([6, 12, 18], _fired.Select(f => f.Step));
        // Delete hands back the number it was given, even when that timer has already ended.
        Assert.Equal(sn, LuaTimer.Delete(sn));
    }

    [Fact]
    public void Far_timers_cascade_down_and_fire_within_a_step_of_their_deadline()
    {
        // 6000 ms is 300 steps, so nothing may fire during the first 299.
        var sn = LuaTimer.AddDelay(6000, s => _fired.Add((_step, s)));
        Tick(299);
        Assert.Empty(_fired);
        Tick(3);
        Assert.Single(_fired);
        Assert.InRange(_fired[0].Step, 299, 301);
        Assert.Equal(sn, _fired[0].Sn);
    }

    [Fact]
    public void One_long_tick_runs_every_step_and_fires_the_whole_batch_in_slot_order()
    {
        var a = LuaTimer.AddDelay(500, s => _fired.Add((0, s)));
        var b = LuaTimer.AddDelay(100, s => _fired.Add((0, s)));
        var c = LuaTimer.AddDelay(2000, s => _fired.Add((0, s)));
        // One second is 50 steps run in one call. The timers fire by deadline and not by order of
        // creation: b at 100 ms, then a at 500. The one set for 2000 ms waits until the total
        // reaches 2.1 s.
        LuaTimer.tick(1f);
        Assert.Equal([b, a], _fired.Select(f => f.Sn));
        Assert.Equal(1000, LuaTimer.now());
        LuaTimer.tick(1.1f);
        Assert.Equal([b, a, c], _fired.Select(f => f.Sn));
    }

    [Fact]
    public void Deleting_a_timer_of_the_same_batch_keeps_it_from_firing_and_numbers_start_at_one()
    {
        var second = 0;
        // The handler captures the variable and not its value, so it sees the number assigned on
        // the next line. Both timers fall due in the same step.
        var first = LuaTimer.AddDelay(40, _ => LuaTimer.Delete(second));
        second = LuaTimer.AddDelay(40, s => _fired.Add((0, s)));
        Assert.Equal(1, first);
        Assert.Equal(2, second);
        Tick(5);
        Assert.Empty(_fired);
        Assert.Equal(99, LuaTimer.Delete(99));
    }

    [Fact]
    public void A_failing_handler_reaches_the_caller_and_the_rest_of_the_batch_fires_next_tick()
    {
        LuaTimer.AddDelay(20, _ => throw new InvalidOperationException("script error"));
        var later = LuaTimer.AddDelay(20, s => _fired.Add((0, s)));
        Assert.Throws<InvalidOperationException>(() => LuaTimer.tick(0.04f));
        Assert.Empty(_fired);
        // No time passes here, so the second timer fires only because it was kept as due when the
        // first one threw.
        LuaTimer.tick(0f);
        Assert.Equal([later], _fired.Select(f => f.Sn));
    }

    [Fact]
    public void The_second_timer_set_keeps_its_own_state()
    {
        LuaTimerAndScale.init();
        var mine = LuaTimerAndScale.AddDelay(0, s => _fired.Add((0, s)));
        LuaTimer.tick(1f);
        Assert.Empty(_fired);
        LuaTimerAndScale.tick(0.02f);
        Assert.Equal([mine], _fired.Select(f => f.Sn));
        Assert.Equal(1, mine);
    }

    private void Tick(int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            // Counted before the tick, so handlers see the number of the step being run, starting
            // at one. Tests that call LuaTimer.tick directly leave it at zero.
            _step++;
            LuaTimer.tick(0.02f);
        }
    }
}
