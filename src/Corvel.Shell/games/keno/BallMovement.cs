using System.Globalization;
using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>
/// One drawn keno ball: once active it rolls in the physics step straight to the bend of its path, then to
/// its end point, spinning as it goes, and reports its number when it has stopped there.
/// </summary>
public class BallMovement : MonoBehaviour
{
    /// <summary>The ball's number, shown in its colour.</summary>
    public Text? numText;

    /// <summary>The ball's face.</summary>
    public Image? image;

    private Vector3 _midPos;

    private Vector3 _endPos;

    private Vector3 _targetPos;

    private float _rotateSpeed;

    private float _speed;

    private bool _isMove;

    private Action<int>? _onMoveEnd;

    private int _num;

    /// <summary>Where the ball stops.</summary>
    internal Vector3 EndPoint => _endPos;

    /// <summary>Distance per physics step.</summary>
    internal float StepDistance => _speed;

    /// <summary>Spin in degrees per second.</summary>
    internal float Spin => _rotateSpeed;

    internal bool Moving => _isMove;

    public void Init(int num, Action<int>? onMoveEnd, Vector3 midPos, Vector3 endPos, float rotateSpeed, float speed, Sprite? sprite, Color color)
    {
        _num = num;
        _onMoveEnd = onMoveEnd;
        _midPos = midPos;
        _endPos = endPos;
        _rotateSpeed = rotateSpeed;
        _speed = speed;
        if (numText != null)
        {
            numText.text = num.ToString(CultureInfo.InvariantCulture);
            numText.color = color;
        }

        if (image != null)
        {
            image.sprite = sprite;
        }

        _targetPos = _midPos;
    }

    protected override void OnEnable() => _isMove = true;

    protected override void FixedUpdate()
    {
        if (!_isMove)
        {
            return;
        }

        transform.position = Vector3.MoveTowards(transform.position, _targetPos, _speed);
        transform.Rotate(Vector3.forward, _rotateSpeed * Time.fixedDeltaTime);
        if (transform.position == _midPos)
        {
            _targetPos = _endPos;
        }

        if (transform.position == _endPos)
        {
            _isMove = false;
            ScriptCallback.Live(_onMoveEnd)?.Invoke(_num);
        }
    }
}
