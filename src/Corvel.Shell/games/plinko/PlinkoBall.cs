using Corvel.Engine;

namespace Corvel;

/// <summary>
/// A ball on a plinko run: from the top peg it follows, row by row, the left or right waypoint path its
/// decisions choose, reporting each peg it touches and the end of the run by its id.
/// </summary>
public class PlinkoBall : MonoBehaviour
{
    /// <summary>Within this distance of its waypoint the ball has reached it.</summary>
    internal const float ArrivalDistance = 0.1f;

    // Rush onto the peg, leave it fast, float near the top of the bounce, fall again.
    private static readonly float[] SpeedFactors = [3.0f, 2.0f, 0.3f, 0.5f, 1.0f, 2.0f];

    /// <summary>Base speed in world units per second.</summary>
    public float moveSpeed;

    public int ballId;

    private Vector3 targetPosition;

    private bool move;

    private GameObject[] ballLines = [];

    private int ballLineIndex;

    private PlinkoNode? node;

    private bool isLeftNode;

    // "onHitBouns", "onMoveComplate" and "IsRuning" are the names scripts use.
    private Action<int>? onHit;

    private Action<int>? onHitBouns;

    private Action<int>? onMoveComplate;

    private int moveLine;

    private bool isPause;

    private List<bool> leftRightData = [];

    public bool Move => move;

    /// <summary>The decisions of the current run, one per row, true meaning left.</summary>
    internal IReadOnlyList<bool> LeftRightData => leftRightData;

    internal bool IsPaused => isPause;

    /// <summary>The speed factor of the waypoint with this index on a peg's path.</summary>
    private static float SpeedFactor(int ballLineIndex) =>
        ballLineIndex < SpeedFactors.Length ? SpeedFactors[ballLineIndex] : 1.0f;

    /// <summary>Starts a run from <paramref name="node"/> with the decisions set before.</summary>
    public void Run(float moveSpeed, PlinkoNode node, Action<int>? onHit, Action<int>? onHitBouns, Action<int>? onMoveComplate)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (leftRightData.Count == 0)
        {
            throw new InvalidOperationException("a plinko run needs its decisions (SetRunData) before it starts");
        }

        this.moveSpeed = moveSpeed;
        this.onHit = onHit;
        this.onHitBouns = onHitBouns;
        this.onMoveComplate = onMoveComplate;
        moveLine = 0;
        if (!Follow(node, leftRightData[0]))
        {
            throw new InvalidOperationException($"peg {node.name} has no {(leftRightData[0] ? "left" : "right")} path to follow");
        }

        transform.position = targetPosition;
        move = true;
    }

    public void SetRunData(List<bool> leftRightData) => this.leftRightData = [.. leftRightData ?? throw new ArgumentNullException(nameof(leftRightData))];

    public void SetPause() => isPause = true;

    public void SetResume() => isPause = false;

    public bool IsRuning() => move;

    protected override void Update()
    {
        if (!move || isPause)
        {
            return;
        }

        var step = moveSpeed * SpeedFactor(ballLineIndex) * Time.deltaTime;
        transform.position = Vector3.MoveTowards(transform.position, targetPosition, step);
        if (Vector3.Distance(transform.position, targetPosition) >= ArrivalDistance)
        {
            return;
        }

        ballLineIndex++;
        var touched = ballLineIndex == 1 ? node : null;
        var finished = false;
        if (ballLineIndex < ballLines.Length)
        {
            targetPosition = ballLines[ballLineIndex].transform.position;
        }
        else if (!NextPeg())
        {
            move = false;
            gameObject.SetActive(false);
            finished = true;
        }

        // The state is settled before any script runs, and a failing touch handler still lets the end be told.
        try
        {
            if (touched != null)
            {
                Touch(touched);
            }
        }
        finally
        {
            if (finished)
            {
                ScriptCallback.Live(onMoveComplate)?.Invoke(ballId);
            }
        }
    }

    private void Touch(PlinkoNode peg)
    {
        peg.ShowBlink();
        ScriptCallback.Live(peg.isSpecial ? onHitBouns : onHit)?.Invoke(ballId);
    }

    /// <summary>Moves on to the peg below; false when the run is over (bottom row left, or no decision left for the next row).</summary>
    private bool NextPeg()
    {
        var next = node!.GetNext(isLeftNode);
        if (next == null)
        {
            return false;
        }

        if (moveLine + 1 >= leftRightData.Count)
        {
            Debug.LogWarning($"plinko ball {ballId}: its {leftRightData.Count} decisions ran out above row {next.column}; the run ends there");
            return false;
        }

        moveLine++;
        if (!Follow(next, leftRightData[moveLine]))
        {
            Debug.LogError($"plinko ball {ballId}: peg {next.name} has no {(leftRightData[moveLine] ? "left" : "right")} path; the run ends there");
            return false;
        }

        return true;
    }

    /// <summary>Takes the path of <paramref name="peg"/> towards <paramref name="left"/>; false when the peg lacks it.</summary>
    private bool Follow(PlinkoNode peg, bool left)
    {
        var lines = peg.GetLines(left);
        if (lines is not { Length: > 0 } || lines.Any(l => l == null))
        {
            return false;
        }

        node = peg;
        isLeftNode = left;
        ballLines = lines;
        ballLineIndex = 0;
        targetPosition = lines[0].transform.position;
        return true;
    }
}
