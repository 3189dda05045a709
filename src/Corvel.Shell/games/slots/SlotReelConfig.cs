using Corvel.Engine;
using Corvel.Engine.Tweening;

namespace Corvel;

/// <summary>
/// One reel of the older family: cells of different heights stacked edge to edge around the middle one;
/// the first step of a spin is a tween, the rest is the scripts' work.
/// </summary>
public sealed class SlotReelConfig : MonoBehaviour
{
    public SlotReelMgr? reelMgr;

    /// <summary>The cells, bottom to top.</summary>
    public List<Symbol> symbls = [];
    public float symbolHeight;
    public float symbolWidth;
    public float startSpeed;
    public float loopSpeed;
    public float endSpeed;
    public AnimationCurve? startCurve;
    public AnimationCurve? loopCurve;
    public AnimationCurve? endCurve;
    public AnimationCurve? wild3Curve;
    public int index;

    /// <summary>Takes the measures and curves of <see cref="reelMgr"/> and lays the cells out, each with its origin at its bottom edge.</summary>
    public void Init()
    {
        var mgr = reelMgr ?? throw new InvalidOperationException($"{nameof(SlotReelConfig)} on '{name}' has no reelMgr");
        if (symbls is not { Count: > 0 })
        {
            throw new InvalidOperationException($"{nameof(SlotReelConfig)} on '{name}' has no cells (symbls) to lay out");
        }

        startCurve = mgr.startCurve;
        loopCurve = mgr.loopCurve;
        wild3Curve = mgr.wild3Curve;
        startSpeed = mgr.startSpeed;
        loopSpeed = mgr.loopSpeed;
        endSpeed = mgr.endSpeed;
        symbolHeight = mgr.symbolHeight;
        symbolWidth = mgr.symbolWidth;

        var middle = symbls.Count / 2;
        Place(symbls[middle], 0f);
        var below = 0;
        for (var k = middle - 1; k >= 0; k--)
        {
            Place(symbls[k], -symbolHeight * (below + symbls[k].symbolMultpl));
            below += symbls[k].symbolMultpl;
        }

        var above = symbls[middle].symbolMultpl;
        for (var k = middle + 1; k < symbls.Count; k++)
        {
            Place(symbls[k], above * symbolHeight);
            above += symbls[k].symbolMultpl;
        }
    }

    /// <summary>The first step of a spin: the reel moves down by the second cell's height over <see cref="startSpeed"/> seconds, eased by <see cref="startCurve"/>.</summary>
    public void Play()
    {
        if (symbls is not { Count: >= 2 })
        {
            throw new InvalidOperationException($"{nameof(SlotReelConfig)} on '{name}' needs at least two cells to start a spin");
        }

        var step = transform.LocalMoveYTo(-(symbolHeight * symbls[1].symbolMultpl), startSpeed).AsRelative();
        if (startCurve is not null)
        {
            step.WithEase(startCurve);
        }
    }

    private void Place(Symbol cell, float y)
    {
        cell.transform.localPosition = new Vector3(0f, y, 0f);
        cell.SetHight(symbolWidth, symbolHeight);
    }
}
