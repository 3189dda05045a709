using Corvel.Engine;

namespace Corvel;

/// <summary>The shared measures and curves of the older reels, read by each <see cref="SlotReelConfig"/> and by the scripts.</summary>
public sealed class SlotReelMgr : MonoBehaviour
{
    public int reelCount;
    public float reelWidth;
    public float symbolHeight;
    public float symbolWidth;
    public float playDelay;
    public AnimationCurve? startCurve;
    public AnimationCurve? loopCurve;
    public AnimationCurve? wild3Curve;

    /// <summary>The first step's duration in seconds.</summary>
    public float startSpeed;
    public float loopSpeed;
    public float endSpeed;
}
