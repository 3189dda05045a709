/*
 * Tests how sequences place tweens, intervals and callbacks on one timeline and play them. The
 * helpers A, B and C tween one field each, and Mark makes callbacks that add a name to the event
 * list. Tests build a sequence, advance the host in frames of 0.125 s, and compare fields and
 * events with the values worked out for that time.
 */
using Corvel.Engine.Tweening;

namespace Corvel.Engine.Tests.Tweening;

[Collection("Engine")]
public sealed class SequenceTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so frame times add up without rounding and values
    /// can be compared for equality.
    /// </summary>
    private const double Frame = 0.125;
    private readonly TestHost _t = new();
    private readonly List<string> _events = new();
    private float _a;
    private float _b;
    private float _c;

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Appends_joins_inserts_and_callbacks_happen_once_at_their_time()
    {
        // A runs from 0 to 1 s with B beside it, the interval lasts to 1.5, and C runs from 1.5 to
        // 2.5. The two inserts lie inside that span and do not lengthen it.
        var seq = Tweens.Sequence()
            .Append(A(4f, 1f))
            .Join(B(2f, 0.5f))
            .AppendInterval(0.5f)
            .AppendCallback(Mark("after-interval"))
            .Append(C(8f, 1f))
            .Insert(0.25f, Tweens.Float(0f, 1f, 0f, _ => { }).OnCompleted(Mark("inserted")))
            .InsertCallback(0.75f, Mark("at-0.75"))
            .OnCompleted(Mark("done"));
        Assert.Equal(2.5f, seq.duration);

        var log = new List<(double, string)>();
        // 24 frames make 3 s, half a second past the end, so a callback that ran twice would show
        // in the log.
        for (var i = 1; i <= 24; i++)
        {
            _t.Host.Frame(Frame);
            foreach (var e in _events)
            {
                log.Add((i * Frame, e));
            }

            _events.Clear();
            if (i == 4)
            {
                Assert.Equal((2f, 2f, 0f), (_a, _b, _c));
            }

            if (i == 14)
            {
                // At 1.75 s, C is a quarter of the way to 8, which is 2.
                Assert.Equal((4f, 2f, 2f), (_a, _b, _c));
            }
        }

        Assert.Equal([(0.25, "inserted"), (0.75, "at-0.75"), (1.5, "after-interval"), (2.5, "done")], log);
        Assert.Equal((4f, 2f, 8f), (_a, _b, _c));
        Assert.False(seq.isActive);
    }

    [Fact]
    public void Nested_sequences_and_looping_sequences_replay_their_children()
    {
        var inner = Tweens.Sequence().Append(B(1f, 0.5f)).AppendCallback(Mark("inner"));
        var outer = Tweens.Sequence().Append(A(1f, 0.5f)).Append(inner).WithLoops(2).OnLoopDone(Mark("loop"));
        // The duration is that of one loop, not of both.
        Assert.Equal(1f, outer.duration);
        Frames(6);
        Assert.Equal((1f, 0.5f), (_a, _b));
        Assert.Empty(_events);
        Frames(2);
        // At 1 s the child's callback comes before the loop's own.
        Assert.Equal(["inner", "loop"], _events);
        Frames(4);
        // 1.5 s is the middle of the second loop: A has reached 1 again, and B was put back to 0
        // and has yet to start.
        Assert.Equal((1f, 0f), (_a, _b));
        Frames(6);
        Assert.Equal(["inner", "loop", "inner", "loop"], _events);
        Assert.Equal((1f, 1f), (_a, _b));
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_to_its_start()
    {
        Tweens.Sequence().Append(A(4f, 1f)).WithLoops(2, LoopKind.Yoyo);
        // 1.5 s is halfway through the backward loop, so 4 has come down to 2.
        Frames(12);
        Assert.Equal(2f, _a);
        Frames(4);
        Assert.Equal(0f, _a);
    }

    [Fact]
    public void Completing_a_sequence_runs_every_pending_callback_once_and_killing_it_runs_none()
    {
        var done = Tweens.Sequence().Append(A(1f, 1f).OnCompleted(Mark("a"))).AppendCallback(Mark("cb")).Append(B(1f, 1f));
        var killed = Tweens.Sequence().Append(C(1f, 1f).OnCompleted(Mark("c"))).AppendCallback(Mark("never"));
        Frames(1);
        done.Complete();
        killed.Kill();
        Frames(20);
        // Complete runs the pending callbacks in timeline order, and the 20 further frames add
        // none. The killed sequence leaves C where one frame took it.
        Assert.Equal(["a", "cb"], _events);
        Assert.Equal((1f, 1f), (_a, _b));
        Assert.True(_c < 1f);
    }

    [Fact]
    public void A_sequence_refuses_tweens_it_cannot_time()
    {
        var seq = Tweens.Sequence();
        var placed = A(1f, 1f);
        seq.Append(placed);
        // Refused in turn: a tween already in a sequence, one with endless loops, the sequence
        // itself and, after a frame, any addition to a sequence that has begun.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(placed));
        Assert.Throws<InvalidOperationException>(() => seq.Append(B(1f, 1f).WithLoops(-1)));
        Assert.Throws<InvalidOperationException>(() => seq.Append(seq));
        Frames(1);
        Assert.Throws<InvalidOperationException>(() => seq.Append(C(1f, 1f)));
    }

    [Fact]
    public void A_delayed_call_fires_once()
    {
        Tweens.Delay(0.5f, Mark("late"));
        // Three frames are 0.375 s, short of the delay; the next ten go well past it.
        Frames(3);
        Assert.Empty(_events);
        Frames(10);
        Assert.Equal(["late"], _events);
    }

    /// <summary>
    /// Returns the action; the name is added only when that action runs.
    /// </summary>
    private Action Mark(string name) => () => _events.Add(name);

    /// <summary>
    /// Linear easing keeps expected values simple: the end value times the share of the duration
    /// that has passed.
    /// </summary>
    private ValueTween<float> A(float end, float d) => Tweens.To(() => _a, v => _a = v, end, d).WithEase(Easing.Linear);

    private ValueTween<float> B(float end, float d) => Tweens.To(() => _b, v => _b = v, end, d).WithEase(Easing.Linear);

    private ValueTween<float> C(float end, float d) => Tweens.To(() => _c, v => _c = v, end, d).WithEase(Easing.Linear);

    private void Frames(int n) => _t.Host.RunFrames(n, Frame);
}
