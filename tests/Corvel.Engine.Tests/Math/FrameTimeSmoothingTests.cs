/*
 * Runs a component inside a test host and compares SmoothDamp calls that omit the time step with a
 * twin call that is given Time.deltaTime. The component records mismatches during Update, and the
 * test reads them after the frames have run.
 */
using Corvel.Engine.Tests.Core;

namespace Corvel.Engine.Tests;

/// <summary>The SmoothDamp overloads without a time step use the running frame's delta time.</summary>
[Collection("Engine")]
public class FrameTimeSmoothingTests
{
    [Fact]
    public void SmoothDamp_without_a_time_step_matches_an_explicit_frame_delta()
    {
        using var test = new TestHost();
        var damper = new GameObject("damper").AddComponent<Damper>();

        test.Host.RunFrames(20, 0.05);

        // Allows one of the 20 frames to pass without an update.
        Assert.True(damper.Frames >= 19, $"only {damper.Frames} updates ran");
        Assert.Empty(damper.Mismatches);
        // About one second is two smoothing times, enough to pass halfway but not the target.
        Assert.InRange(damper.Value, 5f, 10f);
        MathAssert.Near(damper.Value, damper.Position.x, 1e-4f);
    }

    private sealed class Damper : MonoBehaviour
    {
        /// <summary>
        /// SmoothDamp carries its speed between frames through the ref argument, so each smoothed
        /// value needs its own.
        /// </summary>
        private float _velocity, _explicit, _explicitVelocity;
        private Vector3 _positionVelocity;

        public float Value { get; private set; }
        public Vector3 Position { get; private set; }
        public int Frames { get; private set; }
        public List<string> Mismatches { get; } = new();

        protected override void Update()
        {
            Frames++;
            float dt = Time.deltaTime;
            Value = Mathf.SmoothDamp(Value, 10f, ref _velocity, 0.5f);
            _explicit = Mathf.SmoothDamp(_explicit, 10f, ref _explicitVelocity, 0.5f, Mathf.Infinity, dt);
            Position = Vector3.SmoothDamp(Position, new Vector3(10f, 0f, 0f), ref _positionVelocity, 0.5f);
            if (Value != _explicit) Mismatches.Add($"frame {Frames}: {Value} vs {_explicit} (dt {dt})");
        }
    }
}
