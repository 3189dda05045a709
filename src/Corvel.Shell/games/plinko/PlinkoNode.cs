using Corvel.Engine;

namespace Corvel;

/// <summary>
/// One peg of a plinko board: its two waypoint paths down-left and down-right (element 0 is where a ball
/// touches the peg), the pegs they lead to, and the blink it plays when touched.
/// </summary>
public class PlinkoNode : MonoBehaviour
{
    public GameObject[] leftLines = [];

    public GameObject[] rightLines = [];

    public GameObject? left;

    public GameObject? right;

    public PlinkoNode? nextLeft;

    // "nextRigth", "bink" and the crossed "column"/"row" are the names scripts and stored boards use.
    public PlinkoNode? nextRigth;

    public PlayBlink? bink;

    /// <summary>The peg's row number, 1 at the top.</summary>
    public int column;

    /// <summary>The peg's place within its row, 1 at the left.</summary>
    public int row;

    public bool isSpecial;

    public GameObject[] GetLines(bool isLeft) => isLeft ? leftLines : rightLines;

    public PlinkoNode? GetNext(bool isLeft) => isLeft ? nextLeft : nextRigth;

    public void SetData(int column, int row)
    {
        this.column = column;
        this.row = row;
    }

    public void ShowBlink()
    {
        if (bink != null)
        {
            bink.Play();
        }
    }
}
