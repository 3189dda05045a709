using Corvel.Engine;
using Corvel.Engine.Templates;

namespace Corvel;

/// <summary>
/// What both reel-grid builders share: the two templates, the grid's size and where it goes, the build
/// itself, and the timing and curve sheet of a spin that the scripts read (all times in seconds).
/// </summary>
public abstract class ReelGridCreator<TSymbol, TReel> : MonoBehaviour
    where TSymbol : Component
    where TReel : Component
{
    public TSymbol? symbolTemplate;
    public TReel? reelTemplate;
    public int reelCount = 6;
    public int reelItemCount = 5;

#pragma warning disable CS0169 // Authored scenes carry it, so it stays readable; nothing uses it.
    [SerializeField]
    private int reelWidth;
#pragma warning restore CS0169

    public Transform? ReelParent;
    public float reelTimeInterval = 0.04f;
    public float reelDisappearTimeInterval = 0.04f;
    public float waitDisappearReelTime = 1f;
    public float waitFastDisappearReelTime = 1f;
    public float showSymbolTimeInterval = 0.05f;
    public float disappearSymbolTimeInterval = 0.04f;
    public float showTimeLength = 0.75f;
    public AnimationCurve? showCurve;
    public float disappearTimeLength = 0.75f;
    public AnimationCurve? disappearCurve;
    public float showFastTimeLength = 0.75f;
    public AnimationCurve? showwFastCurve;
    public float disappearFastTimeLength = 0.75f;
    public AnimationCurve? disappearFastCurve;
    public float waitForBoomEffect = 0.4f;
    public float showBoomEffectTimeLength = 0.5f;
    public float reelStopWaitShowPaytable = 1.2f;

    /// <summary>
    /// Builds the grid: the reel template moves under this object as "Reel_1" (left unfilled), and
    /// <see cref="reelCount"/> copies of it, each filled with <see cref="reelItemCount"/> cells stacked
    /// upwards one cell height apart, go under <see cref="ReelParent"/> one reel width apart.
    /// An authoring command: the content tool runs it on a template or scene while building it.
    /// </summary>
    [AuthoringCommand]
    public void Create()
    {
        var reel = reelTemplate ?? throw Missing(nameof(reelTemplate));
        var symbol = symbolTemplate ?? throw Missing(nameof(symbolTemplate));
        var parent = ReelParent ?? throw Missing(nameof(ReelParent));
        reel.transform.SetParent(transform, false);
        reel.name = "Reel_1";
        reel.transform.localPosition = Vector3.zero;
        var cellHeight = RectOf(symbol, nameof(symbolTemplate)).height;
        var reelWidth = RectOf(reel, nameof(reelTemplate)).width;
        for (var i = 0; i < reelCount; i++)
        {
            var copy = Instantiate(reel, parent);
            copy.name = "Reel_" + (i + 1);
            copy.gameObject.SetActive(true);
            copy.transform.localPosition = new Vector3(reelWidth * i, 0f, 0f);
            Adopt(copy);
            for (var j = 0; j < reelItemCount; j++)
            {
                var cell = Instantiate(symbol, copy.transform);
                // Later cells go first among the reel's children, so they are drawn behind earlier ones.
                cell.transform.SetAsFirstSibling();
                cell.name = "Symbol_" + (j + 1);
                cell.gameObject.SetActive(true);
                cell.transform.localPosition = new Vector3(0f, j * cellHeight, 0f);
                Adopt(cell);
                CellsOf(copy).Add(cell);
            }
        }
    }

    /// <summary>The ordered cell list of a built reel.</summary>
    protected abstract List<TSymbol> CellsOf(TReel reel);

    /// <summary>Ties a built reel to this builder where the reel kind keeps its builder.</summary>
    protected virtual void Adopt(TReel reel)
    {
    }

    /// <summary>Ties a built cell to this builder where the cell kind keeps its builder.</summary>
    protected virtual void Adopt(TSymbol cell)
    {
    }

    /// <summary>Copies every curve and timing field of this sheet from <paramref name="from"/> (layout fields stay).</summary>
    protected void CopyTimingFrom<TOtherSymbol, TOtherReel>(ReelGridCreator<TOtherSymbol, TOtherReel> from)
        where TOtherSymbol : Component
        where TOtherReel : Component
    {
        showCurve = Copy(from.showCurve);
        disappearCurve = Copy(from.disappearCurve);
        showwFastCurve = Copy(from.showwFastCurve);
        disappearFastCurve = Copy(from.disappearFastCurve);
        reelTimeInterval = from.reelTimeInterval;
        reelDisappearTimeInterval = from.reelDisappearTimeInterval;
        waitDisappearReelTime = from.waitDisappearReelTime;
        waitFastDisappearReelTime = from.waitFastDisappearReelTime;
        showSymbolTimeInterval = from.showSymbolTimeInterval;
        disappearSymbolTimeInterval = from.disappearSymbolTimeInterval;
        showTimeLength = from.showTimeLength;
        disappearTimeLength = from.disappearTimeLength;
        showFastTimeLength = from.showFastTimeLength;
        disappearFastTimeLength = from.disappearFastTimeLength;
        waitForBoomEffect = from.waitForBoomEffect;
        showBoomEffectTimeLength = from.showBoomEffectTimeLength;
        reelStopWaitShowPaytable = from.reelStopWaitShowPaytable;
    }

    // Each builder keeps curves of its own, so easing one grid's curve never bends the other's.
    private static AnimationCurve? Copy(AnimationCurve? curve) =>
        curve is null ? null : new AnimationCurve(curve.keys) { preWrapMode = curve.preWrapMode, postWrapMode = curve.postWrapMode };

    private static Rect RectOf(Component template, string field) => template.transform is RectTransform rect
        ? rect.rect
        : throw new InvalidOperationException($"{field} '{template.name}' has no layout rectangle (RectTransform) to measure");

    private InvalidOperationException Missing(string field) => new($"{GetType().Name} on '{name}' cannot build the reels: {field} is not set");
}
