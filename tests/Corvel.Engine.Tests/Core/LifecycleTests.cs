/*
 * Steps the engine frame by frame through TestHost and checks which component callbacks run, in
 * what order and how often. Recorder writes callback names to the static Calls list, which the
 * constructor empties because xUnit creates a new instance for each test. Sharing that list works
 * only while these tests run one at a time, which the "Engine" collection ensures.
 */
namespace Corvel.Engine.Tests.Core;

[Collection("Engine")]
public sealed class LifecycleTests : IDisposable
{
    private static readonly List<string> Calls = new();
    private readonly TestHost _t = new();

    public LifecycleTests() => Calls.Clear();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Callbacks_run_in_order_creation_enable_first_frame_frame_disable_destroy()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // Both callbacks run inside AddComponent, before any frame.
        Assert.Equal(["Awake", "OnEnable"], Calls);

        _t.Host.Frame(0.02);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], Calls);

        Calls.Clear();
        // Destroy only schedules the removal: the object still takes part in the next frame and
        // gets OnDisable and OnDestroy at its end. The variable keeps its reference throughout, so
        // the final comparison with null relies on the engine's own equality operator.
        Object.Destroy(go);
        Assert.Empty(Calls);
        Assert.True(go != null);
        _t.Host.Frame(0.02);
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy"], Calls);
        Assert.True(go == null);
    }

    [Fact]
    public void Inactive_object_wakes_only_when_activated_and_disabling_skips_frames()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        _t.Host.Frame(0.02);
        // Even Awake is held back while the object is inactive, not just the frame callbacks.
        Assert.Empty(Calls);

        go.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], Calls);
        Calls.Clear();
        r.enabled = false;
        Assert.Equal(["OnDisable"], Calls);
        _t.Host.Frame(0.02);
        Assert.Equal(["OnDisable"], Calls);
        r.enabled = true;
        _t.Host.Frame(0.02);
        // Start was still owed, since the component was disabled before its first frame. It
        // therefore runs once, after the second OnEnable.
        Assert.Equal(["OnDisable", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], Calls);
    }

    [Fact]
    public void Component_created_during_update_starts_on_the_next_frame()
    {
        var go = new GameObject("spawner");
        go.AddComponent<Spawner>();
        // Recorder is added in the middle of this frame's Update, so it wakes at once but gets
        // neither Start nor LateUpdate yet. The second frame brings the total to 0.02 s, which is
        // why one FixedUpdate appears then.
        _t.Host.Frame(0.01);
        Assert.Equal(["Awake", "OnEnable"], Calls);
        _t.Host.Frame(0.01);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], Calls);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_frame_goes_on_without_a_line_every_frame()
    {
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Recorder>();
        _t.Host.Frame(0.02);
        Assert.Contains("Update", Calls);
        Assert.Contains(_t.Errors, e => e.Contains("boom"));

        _t.Host.RunFrames(300, 0.02);
        // One frame before and 300 here make 301 updates, so the exception next door cost Recorder
        // nothing. Thrower failed just as often, and the upper bound of 60 shows that repeated
        // errors are being limited.
        Assert.Equal(301, Calls.Count(c => c == "Update"));
        Assert.InRange(_t.Errors.Count(e => e.Contains("boom")), 1, 60);
    }

    /// <summary>
    /// A step is due for each 0.02 s: two frames of 0.05 give 5, and four of 0.013 total 0.052 and
    /// give 2 with 0.012 left over. A single 1.0 s frame would need 50 steps, yet 16 are expected,
    /// so the time taken from one long frame is capped.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.02, 0.02, 0.02 }, 3)]
    [InlineData(new[] { 0.05, 0.05 }, 5)]
    [InlineData(new[] { 0.013, 0.013, 0.013, 0.013 }, 2)]
    [InlineData(new[] { 1.0 }, 16)]
    [InlineData(new[] { 0.0, 0.019, 0.001 }, 1)]
    public void Physics_steps_follow_scaled_time_with_the_remainder_carried(double[] frames, int expectedSteps)
    {
        var go = new GameObject("p");
        var counter = go.AddComponent<FixedCounter>();
        foreach (var f in frames)
        {
            _t.Host.Frame(f);
        }

        Assert.Equal(expectedSteps, counter.Steps);
    }

    [Fact]
    public void Time_scale_slows_physics_and_scaled_time_but_not_unscaled()
    {
        var counter = new GameObject("p").AddComponent<FixedCounter>();
        Time.timeScale = 0.5f;
        _t.Host.Frame(0.04);
        _t.Host.Frame(0.04);
        // 0.08 s of real time at half speed is 0.04 s of scaled time, which is two steps of 0.02.
        Assert.Equal(2, counter.Steps);
        Assert.Equal(0.04f, Time.time, 4);
        Assert.Equal(0.08f, Time.unscaledTime, 4);
        Assert.Equal(0.02f, Time.deltaTime, 4);
        Assert.Equal(2, Time.frameCount);
    }

    private sealed class Recorder : MonoBehaviour
    {
        protected override void Awake() => Calls.Add("Awake");

        protected override void OnEnable() => Calls.Add("OnEnable");

        protected override void Start() => Calls.Add("Start");

        protected override void FixedUpdate() => Calls.Add("FixedUpdate");

        protected override void Update() => Calls.Add("Update");

        protected override void LateUpdate() => Calls.Add("LateUpdate");

        protected override void OnDisable() => Calls.Add("OnDisable");

        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    private sealed class Spawner : MonoBehaviour
    {
        private bool _done;

        protected override void Update()
        {
            // Without this guard another Recorder would be added each frame and the expected call
            // list would no longer hold.
            if (!_done)
            {
                _done = true;
                gameObject.AddComponent<Recorder>();
            }
        }
    }

    private sealed class Thrower : MonoBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class FixedCounter : MonoBehaviour
    {
        public int Steps;

        protected override void FixedUpdate() => Steps++;
    }
}
