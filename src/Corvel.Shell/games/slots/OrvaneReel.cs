/*
 * Passes the reel's builder on to the cells listed when it starts.
 */
using Corvel.Engine;

namespace Corvel;

/// <summary>A reel of the themed slot.</summary>
public sealed class OrvaneReel : MonoBehaviour
{
    public OrvaneReelCreator? creator;
    public List<OrvaneSymbol> list = [];

    protected override void Start()
    {
        foreach (var cell in list)
        {
            if (IsAlive(cell))
            {
                // Replaces whatever builder the cell had, even with null.
                cell.creator = creator;
            }
        }
    }
}
