namespace Corvel;

/// <summary>The reel-grid builder of the themed slot: its reels and cells know their builder.</summary>
public sealed class OrvaneReelCreator : ReelGridCreator<OrvaneSymbol, OrvaneReel>
{
    protected override List<OrvaneSymbol> CellsOf(OrvaneReel reel) => reel.list;

    protected override void Adopt(OrvaneReel reel) => reel.creator = this;

    protected override void Adopt(OrvaneSymbol cell) => cell.creator = this;
}
