using Corvel.Engine;

namespace Corvel;

/// <summary>
/// A prize wheel turning in the physics step, in degrees, clockwise as negative angles about the depth
/// axis: idle turning, a spin-up to full speed, at least a minimum time of spinning, then an exponential
/// glide to the end angle the scripts chose, and one call of their finish callback.
/// </summary>
public class LuckyWheel : MonoBehaviour
{
    /// <summary>The glide ends within this many degrees of the end angle.</summary>
    private const float EndTolerance = 1f;

    public Transform? node;

    private int _velocity;

    private int _noneVelocity;

    private float _accelerateTime;

    private float _minTime;

    private Action? _onFinish;

    private LuckyWheelState _state;

    private float _tmpAngle;

    private float _time;

    private float _factor;

    private float _endAngle;

    internal LuckyWheelState State => _state;

    /// <summary>
    /// Read: the final angle. Set with v: two full clockwise turns below zero, then |v| degrees further
    /// clockwise, so the wheel always glides a long way to the orientation |v| degrees clockwise from rest.
    /// </summary>
    internal float EndAngle
    {
        get => _endAngle;
        set => _endAngle = -720f - Math.Abs(value) % 360f;
    }

    public void Init(int velocity, int noneVelocity, float accelerateTime, float minTime)
    {
        _velocity = velocity;
        _noneVelocity = noneVelocity;
        _accelerateTime = accelerateTime;
        _minTime = minTime;
    }

    /// <summary>Starts a spin that ends at <paramref name="endAngle"/> and then calls <paramref name="onFinish"/>.</summary>
    public void SwitchStart(float endAngle, Action? onFinish)
    {
        _state = LuckyWheelState.Start;
        _time = 0f;
        EndAngle = endAngle;
        _onFinish = onFinish;
        CancelInvoke();
        Invoke(nameof(SwitchStopReady), _minTime);
    }

    /// <summary>Stops at once on the end angle and calls the pending finish callback.</summary>
    public void SwitchStop()
    {
        _state = LuckyWheelState.Stop;
        CancelInvoke();
        _time = 0f;
        Node().rotation = Quaternion.Euler(0f, 0f, _endAngle);
        Finish();
    }

    /// <summary>Back to idle turning; the pending finish callback and the scheduled end of the minimum time stay.</summary>
    public void SwitchNone() => _state = LuckyWheelState.None;

    protected override void FixedUpdate()
    {
        var dt = Time.fixedDeltaTime;
        switch (_state)
        {
            case LuckyWheelState.Stop:
                return;
            case LuckyWheelState.None:
                Node().Rotate(0f, 0f, -dt * _noneVelocity, Space.Self);
                return;
        }

        _time += dt;
        if (_state == LuckyWheelState.End)
        {
            _tmpAngle = Mathf.Lerp(_tmpAngle, _endAngle, 2f * dt);
            Node().rotation = Quaternion.Euler(0f, 0f, _tmpAngle);
            if (Math.Abs(_tmpAngle - _endAngle) <= EndTolerance)
            {
                _state = LuckyWheelState.Stop;
                Finish();
            }
        }
        else
        {
            _factor = _accelerateTime > 0f ? Math.Min(_time / _accelerateTime, 1f) : 1f;
            Node().Rotate(0f, 0f, -dt * _factor * _velocity, Space.Self);
        }

        if (_state == LuckyWheelState.StopReady && _time > _minTime)
        {
            _state = LuckyWheelState.End;
            _tmpAngle = ClockwiseAngle();
        }
    }

    /// <summary>The wheel's current turn as a clockwise angle in (−360, 0].</summary>
    private float ClockwiseAngle() => (Node().eulerAngles.z - 360f) % 360f;

    private void SwitchStopReady() => _state = LuckyWheelState.StopReady;

    private void Finish()
    {
        var onFinish = _onFinish;
        _onFinish = null;
        ScriptCallback.Live(onFinish)?.Invoke();
    }

    private Transform Node() => node != null ? node : throw new InvalidOperationException("the lucky wheel has no node to turn");
}
