using System.Collections;
using Corvel.Engine;
using Corvel.Engine.Tweening;

namespace Corvel;

/// <summary>
/// An effect that is born along a drawn path, growing from small, and then flies to a target. Birth
/// points and target are read as local positions, so they share the mover's parent space.
/// </summary>
public class ParMove : MonoBehaviour
{
    private const int PathResolution = 10;

    // Misspelt names are kept: scenes store them.
    public Transform[] bornFlayPonts = [];
    public float bornTweenTime;
    public Easing bornTweenEase;
    public PathKind bornPathType;
    public float delayFly;
    public float flyTweenTime;
    public Easing flayTweenEase;
    public PathKind flayPathType;

    private Transform? target;
    private Vector3[] path = [];
    private Tween? bornTweenPath;
    private Tween? flyTweenPath;
    private Tween? bornScale;
    private Coroutine? routine;
    private Vector3 initPosition;
    private bool hasInitPosition;

    /// <summary>Starts the effect again from its first place, small, and sends it to <paramref name="target"/> once born.</summary>
    public void Play(Transform target)
    {
        if (!IsAlive(target))
        {
            throw new ArgumentException("ParMove.Play needs a target object.", nameof(target));
        }

        var missing = Array.FindIndex(bornFlayPonts, p => !IsAlive(p));
        if (missing >= 0)
        {
            throw new InvalidOperationException($"ParMove '{name}': birth point {missing} of bornFlayPonts is missing.");
        }

        RecordInitPosition();
        this.target = target;
        transform.position = initPosition;
        transform.localScale = new Vector3(0.1f, 0.1f, 1f);
        bornTweenPath?.Kill();
        flyTweenPath?.Kill();
        bornScale?.Kill();
        if (routine is not null)
        {
            StopCoroutine(routine);
        }

        routine = StartCoroutine(BornThenFly());
    }

    protected override void Start() => RecordInitPosition();

    // A Play in the frame the mover was made comes before its first frame: the place is taken then, once.
    private void RecordInitPosition()
    {
        if (!hasInitPosition)
        {
            initPosition = transform.position;
            hasInitPosition = true;
        }
    }

    private IEnumerator BornThenFly()
    {
        var mover = transform;
        path = Array.ConvertAll(bornFlayPonts, p => p.localPosition);
        if (path.Length > 0)
        {
            bornTweenPath = mover.LocalFollowPath(path, bornTweenTime, bornPathType, PathPlane.Full3D, PathResolution).WithEase(bornTweenEase);
        }

        bornScale = mover.ScaleTo(1f, bornTweenTime);
        yield return new WaitForSeconds(delayFly);

        bornTweenPath?.Kill();
        if (!IsAlive(target))
        {
            yield break;
        }

        path = [mover.localPosition, target!.localPosition];
        flyTweenPath = mover.LocalFollowPath(path, flyTweenTime, flayPathType, PathPlane.Full3D, PathResolution).WithEase(flayTweenEase);
    }
}
