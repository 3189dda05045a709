using Corvel.Engine;

namespace Corvel;

// "PlinkonBallCreator" is the name scripts reach the launcher by.
/// <summary>
/// Launches plinko balls: the player's own drop on the dedicated <see cref="mineBall"/>, every other drop on
/// a pooled copy of <see cref="plinkoBall"/>. The pool only grows, by one ball whenever all of it is running.
/// </summary>
public class PlinkonBallCreator : MonoBehaviour
{
    public PlinkoBall? plinkoBall;

    public PlinkoBall? mineBall;

    public float moveSpeed = 5.0f;

    public float line8scale = 1.0f;

    public float line10scale = 1.2f;

    public float line12scale = 1.4f;

    private int ballId;

    private readonly List<PlinkoBall> balls = [];

    /// <summary>The pooled balls, in creation order.</summary>
    internal IReadOnlyList<PlinkoBall> Balls => balls;

    /// <summary>
    /// Drops a ball on <paramref name="creator"/> that ends in slot <paramref name="pos"/> and touches the bonus
    /// peg exactly when <paramref name="hit"/>; <paramref name="lines"/> picks the ball's scale. Returns its id.
    /// </summary>
    public int RunBall(int lines, PlinkoCreator creator, bool ismineBall, int pos, bool hit,
        Action<int>? onHit, Action<int>? onHitBouns, Action<int>? onMoveComplate)
    {
        if (creator == null)
        {
            throw new ArgumentNullException(nameof(creator), "RunBall needs the board to drop the ball on");
        }

        var decisions = PlinkoLineDataCreator.GetLineData(creator.LineCount, pos, hit, creator.Random);
        var first = creator.GetFirstNode();
        var ball = ismineBall ? MineBall() : IdleBall() ?? CreateBall(first);
        ballId++;
        ball.transform.SetParent(creator.transform, true);
        ball.gameObject.SetActive(true);
        if (ScaleFor(lines) is { } scale)
        {
            ball.transform.localScale = new Vector3(scale, scale, scale);
        }

        ball.SetRunData(decisions);
        ball.Run(moveSpeed, first, onHit, onHitBouns, onMoveComplate);
        ball.ballId = ballId;
        return ballId;
    }

    public void PauseMoveBalls()
    {
        foreach (var ball in RunningBalls())
        {
            ball.SetPause();
        }
    }

    public void ResumeMoveBalls()
    {
        foreach (var ball in RunningBalls())
        {
            ball.SetResume();
        }
    }

    /// <summary>Sets the speed of every later run and of every pooled ball on a run.</summary>
    public void ChangeSpeed(float speed)
    {
        moveSpeed = speed;
        foreach (var ball in RunningBalls())
        {
            ball.moveSpeed = speed;
        }
    }

    /// <summary>Adds a new copy of <see cref="plinkoBall"/> to the pool (the peg is not used).</summary>
    public PlinkoBall CreateBall(PlinkoNode? firstNode)
    {
        if (plinkoBall == null)
        {
            throw new InvalidOperationException("the ball launcher has no ball template (plinkoBall)");
        }

        var ball = Instantiate(plinkoBall);
        balls.Add(ball);
        return ball;
    }

    /// <summary>True when no pooled ball and not the dedicated ball is on a run.</summary>
    public bool IsAllBallIdle() => !MineBall().IsRuning() && !RunningBalls().Any();

    private PlinkoBall MineBall() =>
        mineBall != null ? mineBall : throw new InvalidOperationException("the ball launcher has no dedicated ball (mineBall)");

    private PlinkoBall? IdleBall() => balls.FirstOrDefault(b => b != null && !b.IsRuning());

    private IEnumerable<PlinkoBall> RunningBalls() => balls.Where(b => b != null && b.IsRuning());

    private float? ScaleFor(int lines) => lines switch
    {
        12 => line12scale,
        10 => line10scale,
        8 => line8scale,
        _ => null,
    };
}
