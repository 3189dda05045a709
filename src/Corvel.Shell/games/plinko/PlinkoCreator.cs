using System.Globalization;
using Corvel.Engine;
using Corvel.Engine.Templates;
using Random = System.Random;

namespace Corvel;

/// <summary>
/// A plinko board: a triangle of <see cref="PlinkoNode"/> pegs under <see cref="ItemParent"/>, row r holding
/// r pegs named "r_k", each linked to the two pegs below it. The bonus peg is the middle peg of row 5.
/// </summary>
public class PlinkoCreator : MonoBehaviour
{
    /// <summary>Row and place of the bonus peg.</summary>
    private const int SpecialColumn = 5, SpecialRow = 3;

    public int LineCount;

    public Transform? ItemParent;

    public PlinkoNode? template;

    /// <summary>Half the horizontal distance between neighbouring pegs of a row.</summary>
    public float gapWidth = 100f;

    // "gapHight" and "specailNode" are the names stored boards and scripts use.
    public float gapHight = 100f;

    public PlinkonBallCreator? ballCreator;

    public Transform? special;

    public PlinkoSpecialNode? specailNode;

    private PlinkoNode? firstNode;

    private Random? random;

    /// <summary>The board's one generator of run decisions, seeded once.</summary>
    internal Random Random => random ??= new Random();

    /// <summary>Builds the pegs under <see cref="ItemParent"/> and links them (an authoring command; also usable at run time).</summary>
    [AuthoringCommand]
    public void Create()
    {
        var parent = ItemParent ?? throw new InvalidOperationException("the board has no ItemParent to build its pegs under");
        var peg = template ?? throw new InvalidOperationException("the board has no peg template");
        var area = parent as RectTransform ?? throw new InvalidOperationException("the board's ItemParent has no layout rectangle");
        var areaHight = area.rect.height;
        for (var r = 1; r <= LineCount; r++)
        {
            for (var k = 1; k <= r; k++)
            {
                var node = Instantiate(peg, parent);
                node.gameObject.SetActive(true);
                node.transform.localScale = Vector3.one;
                node.transform.localRotation = Quaternion.identity;
                node.name = Name(r, k);
                node.transform.localPosition = new Vector3(gapWidth * (2 * k - r - 1), areaHight * 0.5f - gapHight * (r - 1), 0f);
                node.SetData(r, k);
                if (r == SpecialColumn && k == SpecialRow)
                {
                    node.isSpecial = true;
                    special = node.transform;
                    specailNode = node.GetComponentInChildren<PlinkoSpecialNode>(true);
                }
            }
        }

        Link(parent);
    }

    /// <summary>Destroys every peg under <see cref="ItemParent"/> (an authoring command).</summary>
    [AuthoringCommand]
    public void Clear()
    {
        if (ItemParent == null)
        {
            return;
        }

        while (ItemParent.childCount > 0)
        {
            DestroyImmediate(ItemParent.GetChild(0).gameObject);
        }
    }

    /// <summary>Makes sure the top peg is known.</summary>
    [AuthoringCommand]
    public void Run() => GetFirstNode();

    /// <summary>The top peg: the first child of <see cref="ItemParent"/>.</summary>
    public PlinkoNode GetFirstNode()
    {
        if (firstNode == null)
        {
            if (ItemParent == null || ItemParent.childCount == 0)
            {
                throw new InvalidOperationException("the board has no pegs under its ItemParent");
            }

            firstNode = ItemParent.GetChild(0).GetComponent<PlinkoNode>()
                ?? throw new InvalidOperationException("the first child of the board's ItemParent is not a peg");
        }

        return firstNode;
    }

    /// <summary>Seeds the board's generator of run decisions, so its runs repeat.</summary>
    public void SetRandomSeed(int seed) => random = new Random(seed);

    private static string Name(int column, int row) =>
        column.ToString(CultureInfo.InvariantCulture) + "_" + row.ToString(CultureInfo.InvariantCulture);

    private void Link(Transform parent)
    {
        foreach (Transform child in parent)
        {
            var node = child.GetComponent<PlinkoNode>();
            if (node == null || node.column >= LineCount)
            {
                continue;
            }

            node.nextLeft = Find(parent, node.column + 1, node.row);
            node.nextRigth = Find(parent, node.column + 1, node.row + 1);
        }
    }

    private static PlinkoNode? Find(Transform parent, int column, int row) =>
        parent.Find(Name(column, row)) is { } found ? found.GetComponent<PlinkoNode>() : null;
}
