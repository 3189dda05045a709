using Corvel.Engine;

namespace Corvel;

/// <summary>One reel: an ordered list of symbol cells, and the way to the curve table of its reel grid.</summary>
public sealed class CommonSlotSymbolList : MonoBehaviour
{
    public List<CommonSlotSymbol> list = [];

    private CommonSlotReelCurveConfig? curveConfig;

    public int GetLength() => list.Count;

    public void Add(CommonSlotSymbol target) => list.Add(target);

    /// <summary>Removes the cell at <paramref name="index"/>; an index at or beyond the count does nothing.</summary>
    public void RemoveAt(int index)
    {
        if (CheckIndex(index))
        {
            list.RemoveAt(index);
        }
    }

    /// <summary>The cell at <paramref name="index"/>; null for an index at or beyond the count.</summary>
    public CommonSlotSymbol? GetItem(int index) => CheckIndex(index) ? list[index] : null;

    /// <summary>The named curve of the grid's curve table; null when the grid has none.</summary>
    public AnimationCurve? GetCurve(string name) => IsAlive(curveConfig) ? curveConfig!.GetAnimationCurve(name) : null;

    protected override void Start() => curveConfig = transform.parent?.parent?.GetComponent<CommonSlotReelCurveConfig>();

    private bool CheckIndex(int index) => index >= 0
        ? index < list.Count
        : throw new ArgumentOutOfRangeException(nameof(index), index, "a cell index cannot be negative");
}
