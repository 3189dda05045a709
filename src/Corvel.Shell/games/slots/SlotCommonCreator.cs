using Corvel.Engine;
using Corvel.Engine.Templates;

namespace Corvel;

/// <summary>The reel-grid builder of a cascading slot, with the timing sheet of its drop, clear and refill.</summary>
public sealed class SlotCommonCreator : ReelGridCreator<CommonSlotSymbol, CommonSlotSymbolList>
{
    public OrvaneReelCreator? creator;
    public float StableToClearTime = 1f;
    public float ClearToFiLLTime = 1f;
    public float afterClearSameSymbolInTime = 1f;
    public AnimationCurve? afterClearSameSymbolInCurve;
    public float freespinFinishToResultPanel = 1f;

    /// <summary>
    /// Copies from <see cref="creator"/> every curve and timing field both builders hold; the layout and
    /// this builder's own cascade times stay. An authoring command.
    /// </summary>
    [AuthoringCommand]
    public void CopyCurve() =>
        CopyTimingFrom(creator ?? throw new InvalidOperationException($"{nameof(SlotCommonCreator)} on '{name}' has no creator to copy the curves from"));

    protected override List<CommonSlotSymbol> CellsOf(CommonSlotSymbolList reel) => reel.list;
}
