using Corvel.Engine;

namespace Corvel.Shell.Tests.Games;

/// <summary>
/// A reel grid as a slot scene holds it: the grid object with its curve table and builder, the reels'
/// parent below it, and the two inactive templates (a 150 × 600 reel, a 100 × 120 cell).
/// </summary>
internal sealed class ReelGrid
{
    public ReelGrid(int reelCount = 6, int reelItemCount = 5, params CurVeConfig[] curves)
    {
        // Built inactive and woken at the end, as a loaded template is, so the curve table registers its rows.
        Root = new GameObject("Grid", typeof(RectTransform));
        Root.SetActive(false);
        Curves = Root.AddComponent<CommonSlotReelCurveConfig>();
        Curves.curveConfig = curves;
        Creator = Root.AddComponent<SlotCommonCreator>();
        Reels = new GameObject("Reels", typeof(RectTransform)).transform;
        Reels.SetParent(Root.transform, false);
        var reel = new GameObject("ReelTemplate", typeof(RectTransform));
        ((RectTransform)reel.transform).sizeDelta = new Vector2(150, 600);
        reel.SetActive(false);
        var cell = new GameObject("SymbolTemplate", typeof(RectTransform));
        ((RectTransform)cell.transform).sizeDelta = new Vector2(100, 120);
        cell.SetActive(false);
        Creator.reelTemplate = reel.AddComponent<CommonSlotSymbolList>();
        Creator.symbolTemplate = cell.AddComponent<CommonSlotSymbol>();
        Creator.ReelParent = Reels;
        Creator.reelCount = reelCount;
        Creator.reelItemCount = reelItemCount;
        Root.SetActive(true);
    }

    public GameObject Root { get; }

    public CommonSlotReelCurveConfig Curves { get; }

    public SlotCommonCreator Creator { get; }

    public Transform Reels { get; }

    public CommonSlotSymbolList Reel(int i) => Reels.GetChild(i).GetComponent<CommonSlotSymbolList>()!;
}
