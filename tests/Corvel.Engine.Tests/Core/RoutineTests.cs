/*
 * Tests when coroutines and timed calls run, resume and end. Host creates an object with a
 * RoutineHost, the small enumerators Counting, Wait and Failing run on it, and what they do is
 * recorded in _log in order. Time moves only when a test calls Frame, RunFrames or Step, so the
 * expected lists show exactly which step resumed which routine.
 */
using System.Collections;

namespace Corvel.Engine.Tests.Core;

[Collection("Engine")]
public sealed class RoutineTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly List<string> _log = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Routine_runs_to_its_first_yield_at_once_then_once_per_frame()
    {
        var host = Host();
        host.StartCoroutine(Counting(3));
        Assert.Equal(["0"], _log);
        _t.Host.Frame(0.016);
        Assert.Equal(["0", "1"], _log);
        // More frames than the routine needs, to show that it is not advanced again after it ends.
        _t.Host.RunFrames(5);
        Assert.Equal(["0", "1", "2", "end"], _log);
    }

    [Fact]
    public void Waits_in_scaled_and_real_seconds()
    {
        var host = Host();
        Time.timeScale = 0.5f;
        host.StartCoroutine(Wait(new WaitForSeconds(1f), "scaled"));
        host.StartCoroutine(Wait(new WaitForSecondsRealtime(1f), "real"));
        // Real time runs through 0.99, 1.04, 1.94 and 2.04 s, while scaled time is half that:
        // 0.495, 0.52, 0.97 and 1.02 s. Each wait is therefore checked just before and just after
        // it passes one second.
        _t.Host.Step(0.99);
        Assert.Empty(_log);
        _t.Host.Step(0.05);
        Assert.Equal(["real"], _log);
        _t.Host.Step(0.9);
        Assert.Equal(["real"], _log);
        _t.Host.Step(0.1);
        Assert.Equal(["real", "scaled"], _log);
    }

    [Fact]
    public void Waits_on_conditions_nested_enumerators_polled_operations_and_other_routines()
    {
        var host = Host();
        var flag = false;
        var op = new ManualOperation();
        var poll = new PolledTask(3);
        host.StartCoroutine(Wait(new WaitUntil(() => flag), "until"));
        host.StartCoroutine(Wait(op, "op"));
        host.StartCoroutine(Wait(poll, "polled"));
        var inner = host.StartCoroutine(Counting(2));
        // Waits on the handle of a routine that is already running. Counting(2) ends on the second
        // frame, and its waiter must resume within that same frame, after "end" is logged.
        host.StartCoroutine(Wait(inner, "after-inner"));
        _t.Host.RunFrames(2);
        Assert.DoesNotContain("until", _log);
        Assert.DoesNotContain("op", _log);
        Assert.Contains("end", _log);
        Assert.Contains("after-inner", _log);
        Assert.True(_log.IndexOf("end") < _log.IndexOf("after-inner"));
        _t.Host.RunFrames(2);
        Assert.Contains("polled", _log);
        // MoveNext returns true for the first three polls and false on the fourth. An exact count
        // also shows that polling stops there.
        Assert.Equal(4, poll.Polls);
        flag = true;
        op.Done = true;
        _t.Host.Frame(0.016);
        Assert.Contains("until", _log);
        Assert.Contains("op", _log);
    }

    [Fact]
    public void End_of_frame_waits_run_after_late_update_and_fixed_waits_after_a_physics_step()
    {
        var host = Host();
        host.Late = () => _log.Add("late");
        host.Fixed = () => _log.Add("fixed");
        host.StartCoroutine(Wait(new WaitForEndOfFrame(), "eof"));
        host.StartCoroutine(Wait(new WaitForFixedUpdate(), "after-fixed"));
        // A frame of 0.02 s contains one physics step, which the fixed wait needs in order to
        // resume at all.
        _t.Host.Frame(0.02);
        Assert.Equal(["fixed", "after-fixed", "late", "eof"], _log);
    }

    [Fact]
    public void Routines_end_with_their_object_and_when_it_is_deactivated_or_stopped()
    {
        var a = Host();
        var b = Host();
        var c = Host();
        var ra = a.StartCoroutine(Counting(100));
        var rb = b.StartCoroutine(Counting(100));
        var rc = c.StartCoroutine(Counting(100));
        Object.Destroy(a.gameObject);
        // Deactivating and stopping act at once, so b and c log nothing beyond the "0" written
        // when they started.
        b.gameObject.SetActive(false);
        c.StopCoroutine(rc);
        _t.Host.RunFrames(3);
        Assert.True(ra.IsFinished);
        Assert.True(rb.IsFinished);
        Assert.True(rc.IsFinished);
        // Destruction waits for the end of the frame, so the first routine still ran once more.
        Assert.Equal(["0", "0", "0", "1"], _log);
    }

    [Fact]
    public void Routine_started_by_name_and_stopped_by_name()
    {
        var host = Host();
        host.StartCoroutine("Named", "x");
        _t.Host.Frame(0.016);
        host.StopCoroutine("Named");
        _t.Host.RunFrames(3);
        Assert.Equal(["x0", "x1"], host.Seen);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_and_the_routines_around_it_go_on()
    {
        var host = Host();
        var before = host.StartCoroutine(Counting(2));
        var r = host.StartCoroutine(Failing());
        // Yielding null waits a single frame. On the first frame the outer routines log "1" and
        // "after" on either side of the failure, and "end" follows on the second.
        var after = host.StartCoroutine(Wait(null!, "after"));
        _t.Host.RunFrames(3, 0.016);
        Assert.True(r.IsFinished);
        Assert.Single(_t.Errors, e => e.Contains("bad step"));
        Assert.True(before.IsFinished && after.IsFinished);
        Assert.Equal(["0", "1", "after", "end"], _log);
    }

    [Fact]
    public void Timed_calls_fire_after_their_delay_repeat_and_cancel()
    {
        var host = Host();
        host.Invoke("Ping", 0.5f);
        host.InvokeRepeating("Tick", 0.1f, 0.2f);
        Assert.True(host.IsInvoking("Ping"));
        _t.Host.Step(0.45);
        Assert.Equal(0, host.Pings);
        // Ticks fall at 0.1 and 0.3 s, so two have run by 0.45. The third comes at 0.5, as does
        // the ping, and the cancel at 0.55 keeps the count at 3.
        Assert.Equal(2, host.Ticks);
        _t.Host.Step(0.1);
        Assert.Equal(1, host.Pings);
        Assert.False(host.IsInvoking("Ping"));
        host.CancelInvoke("Tick");
        _t.Host.Step(1);
        Assert.Equal(3, host.Ticks);
        Assert.False(host.IsInvoking());
    }

    private RoutineHost Host() => new GameObject("host").AddComponent<RoutineHost>();

    /// <summary>
    /// Logs before each yield, so the first number appears during StartCoroutine and "end" needs n
    /// further resumes.
    /// </summary>
    private IEnumerator Counting(int n)
    {
        for (var i = 0; i < n; i++)
        {
            _log.Add(i.ToString());
            yield return null;
        }

        _log.Add("end");
    }

    private IEnumerator Wait(object wait, string label)
    {
        yield return wait;
        _log.Add(label);
    }

    /// <summary>
    /// Yields first so that the exception is thrown while a frame is running, not inside
    /// StartCoroutine.
    /// </summary>
    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("bad step");
    }

    private sealed class RoutineHost : MonoBehaviour
    {
        public Action? Late;
        public Action? Fixed;
        public int Pings;
        public int Ticks;
        public List<string> Seen { get; } = new();

        protected override void LateUpdate() => Late?.Invoke();

        protected override void FixedUpdate() => Fixed?.Invoke();

        /// <summary>
        /// Ping, Tick and Named are reached only through the strings given to Invoke,
        /// InvokeRepeating and StartCoroutine, so renaming one means changing those strings too.
        /// </summary>
        private void Ping() => Pings++;

        private void Tick() => Ticks++;

        private IEnumerator Named(string prefix)
        {
            // Has no end of its own, so only StopCoroutine explains why Seen stops at "x1".
            for (var i = 0; ; i++)
            {
                Seen.Add(prefix + i);
                yield return null;
            }
        }
    }

    private sealed class ManualOperation : AsyncOperation
    {
        public volatile bool Done;

        protected override bool CheckDone() => Done;
    }

    /// <summary>A polled operation: advancing it reports "still running" until it is done.</summary>
    private sealed class PolledTask(int pollsNeeded) : IEnumerator
    {
        public int Polls { get; private set; }

        public object? Current => null;

        public bool MoveNext() => ++Polls <= pollsNeeded;

        public void Reset()
        {
        }
    }
}
