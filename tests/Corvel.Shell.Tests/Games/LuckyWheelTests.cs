/*
 * Follows the lucky wheel through its states: idle turning in None, spin-up and full speed in
 * Start, the glide in End, and Stop, where the callback is called. Frames are one physics step
 * long, so a count of frames is also a time: 50 make a second. The constructor leaves a wheel that
 * has been set up and has run one frame, and tests then call the Switch methods and read state and
 * angle. Rotation is clockwise, so angles fall, and Clockwise and Turned express them as negative
 * degrees. Two short tests at the end cover the item heap and the poker group.
 */
using Corvel.Engine;

namespace Corvel.Shell.Tests.Games;

/// <summary>The lucky wheel in the physics step (one 0.02 s step per frame), and its two small companions.</summary>
[Collection("Engine")]
public sealed class LuckyWheelTests : IDisposable
{
    private const double Step = 0.02;
    private readonly TestHost _test = new();
    private readonly LuckyWheel _wheel;
    private readonly Transform _node;
    private int _finished;

    public LuckyWheelTests()
    {
        var go = new GameObject("Wheel");
        _node = new GameObject("Disc").transform;
        _node.SetParent(go.transform, false);
        _wheel = go.AddComponent<LuckyWheel>();
        _wheel.node = _node;
        // Full speed 720 and idle speed 30 degrees a second, one second of spin-up and a minimum
        // time of two seconds; the figures in the tests follow from these.
        _wheel.Init(720, 30, 1f, 2f);
        _test.Host.Frame(Step);
    }

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The end angle is -720 less the asked angle's size within one turn. The sign is dropped, so
    /// 30 and -30 both give -750, and 390 wraps to 30 first.
    /// </summary>
    [Theory]
    [InlineData(30f, -750f)]
    [InlineData(-30f, -750f)]
    [InlineData(390f, -750f)]
    [InlineData(0f, -720f)]
    [InlineData(359.5f, -1079.5f)]
    public void The_end_angle_lies_two_to_three_clockwise_turns_below_zero(float asked, float end)
    {
        _wheel.SwitchStart(asked, null);
        Assert.Equal(end, _wheel.EndAngle, 3);
    }

    [Fact]
    public void The_wheel_turns_idly_then_spins_up_to_full_speed()
    {
        var before = Clockwise();
        _test.Host.Frame(Step);
        // Idle: 30 degrees a second x 0.02 s = 0.6.
        Assert.Equal(-0.6f, Turned(before), 3);

        _wheel.SwitchStart(30f, Finish);
        before = Clockwise();
        _test.Host.Frame(Step);
        // The first step of the spin-up runs at 0.02 of full speed: 14.4 degrees a second x 0.02 s
        // = 0.288.
        Assert.Equal(-0.288f, Turned(before), 3);

        // With the frame above this makes 50, the whole second of spin-up; the next step is at
        // full speed, 720 x 0.02 = 14.4.
        _test.Host.RunFrames(49, Step);
        before = Clockwise();
        _test.Host.Frame(Step);
        Assert.Equal(-14.4f, Turned(before), 3);
        Assert.Equal(LuckyWheelState.Start, _wheel.State);
    }

    [Fact]
    public void After_the_minimum_time_the_wheel_glides_to_its_end_angle_and_finishes_once()
    {
        _wheel.SwitchStart(30f, Finish);
        // 99 steps are 1.98 s, just short of the minimum time.
        _test.Host.RunFrames(99, Step);
        Assert.Equal(LuckyWheelState.Start, _wheel.State);
        _test.RunUntil(() => _wheel.State == LuckyWheelState.End, 3 * Step, "the glide starts one step after the minimum time");

        var glide = 0f;
        var previous = Clockwise();
        _test.RunUntil(() =>
        {
            var now = Clockwise();
            // Clockwise movement lowers the angle, so previous - now is the turn. Repeat handles
            // the jump at a full circle: from -350 to -5 is -345, which wraps to 15 degrees.
            glide += Mathf.Repeat(previous - now, 360f);
            previous = now;
            return _wheel.State == LuckyWheelState.Stop;
        }, 20, "the wheel stops");

        Assert.Equal(1, _finished);
        Assert.InRange(glide, 360f, 1080f);
        Assert.InRange(Mathf.DeltaAngle(_node.eulerAngles.z, 330f), -1f, 1f);
        _test.Host.Step(2);
        Assert.Equal(1, _finished);
        Assert.Equal(previous, Clockwise(), 3);
    }

    [Fact]
    public void SwitchStop_snaps_to_the_end_angle_and_finishes_once_and_no_later_end_finishes_again()
    {
        _wheel.SwitchStart(-100f, Finish);
        _test.Host.RunFrames(30, Step);

        _wheel.SwitchStop();

        // No frame has run since SwitchStop, so the callback was made within that call.
        Assert.Equal(1, _finished);
        // -100 counts as 100 clockwise, and 360 - 100 = 260.
        Assert.Equal(260f, _node.eulerAngles.z, 2);
        _test.Host.Step(10);
        Assert.Equal(1, _finished);
        Assert.Equal(260f, _node.eulerAngles.z, 2);
        Assert.Equal(LuckyWheelState.Stop, _wheel.State);
    }

    [Fact]
    public void A_second_SwitchStart_keeps_only_its_own_callback_and_restarts_the_minimum_time()
    {
        var first = 0;
        _wheel.SwitchStart(10f, () => first++);
        _test.Host.RunFrames(50, Step);
        _wheel.SwitchStart(20f, Finish);
        _test.Host.RunFrames(90, Step);
        // This is 2.8 s after the first start but 1.8 s after the second, so still being in Start
        // shows that the first schedule was dropped. Twenty more steps reach 2.2 s and the glide.
        Assert.Equal(LuckyWheelState.Start, _wheel.State);
        _test.Host.RunFrames(20, Step);
        Assert.Equal(LuckyWheelState.End, _wheel.State);

        _test.RunUntil(() => _wheel.State == LuckyWheelState.Stop, 20, "the wheel stops");
        Assert.Equal((0, 1), (first, _finished));
        Assert.InRange(Mathf.DeltaAngle(_node.eulerAngles.z, 340f), -1f, 1f);
    }

    [Fact]
    public void SwitchNone_during_the_minimum_time_turns_idly_until_the_scheduled_step_then_the_spin_still_ends_and_finishes()
    {
        _wheel.SwitchStart(90f, Finish);
        _test.Host.RunFrames(25, Step);
        _wheel.SwitchNone();

        var before = Clockwise();
        _test.Host.Frame(Step);
        Assert.Equal(-0.6f, Turned(before), 3);
        _test.Host.RunFrames(70, Step);
        // 96 steps, or 1.92 s, since the start. SwitchNone did not cancel the scheduled step,
        // which comes at two seconds and takes the wheel out of idling by step 106.
        Assert.Equal(LuckyWheelState.None, _wheel.State);
        _test.Host.RunFrames(10, Step);
        Assert.Equal(LuckyWheelState.StopReady, _wheel.State);
        Assert.Equal(0, _finished);

        _test.RunUntil(() => _wheel.State == LuckyWheelState.Stop, 20, "the wheel stops");
        Assert.Equal(1, _finished);
        Assert.InRange(Mathf.DeltaAngle(_node.eulerAngles.z, 270f), -1f, 1f);
    }

    [Fact]
    public void A_wheel_without_its_node_fails_in_the_physics_step_with_a_clear_error()
    {
        _wheel.node = null;
        _test.Host.Frame(Step);
        // The failure reaches the log as an error; the Frame call itself does not throw.
        Assert.Contains(_test.Errors, e => e.Contains("the lucky wheel has no node to turn", StringComparison.Ordinal));
    }

    [Fact]
    public void The_heap_lays_its_children_out_evenly_and_clears_them_at_once()
    {
        var heap = new GameObject("Heap").AddComponent<ItemHeap>();
        heap.xDistance = 10f;
        heap.yDistance = -5f;
        for (var i = 0; i < 4; i++)
        {
            new GameObject("card" + i).transform.SetParent(heap.transform, false);
        }

        // Child i is placed at i times the two distances, so child 2 stands at (20, -10).
        heap.RefreshItem();
        Assert.Equal(new Vector3(20, -10, 0), heap.transform.GetChild(2).localPosition);
        Assert.Equal(new Vector3(30, -15, 0), heap.transform.GetChild(3).localPosition);

        heap.ClearChild();
        // No frame is run before these checks, so the children must be gone as soon as ClearChild
        // returns.
        Assert.Equal(0, heap.transform.childCount);
        Assert.Null(GameObject.Find("card0"));
    }

    [Fact]
    public void A_poker_group_keeps_its_object_identity()
    {
        var group = new GameObject("Group").AddComponent<PokerGroupItem>();
        var other = new GameObject("Other").AddComponent<PokerGroupItem>();

        Assert.Equal(group.gameObject.GetInstanceID(), group.GetID());
        Assert.NotEqual(group.GetID(), other.GetID());
    }

    private void Finish() => _finished++;

    /// <summary>
    /// Maps the engine's 0 to 360 reading onto -360 to 0: 330 becomes -30, and 0 stays 0 through
    /// the remainder.
    /// </summary>
    private float Clockwise() => (_node.eulerAngles.z - 360f) % 360f;

    /// <summary>Degrees turned since <paramref name="before"/>, clockwise negative, for turns below half a circle.</summary>
    private float Turned(float before) => Mathf.DeltaAngle(before, Clockwise());
}
