using Corvel.Engine;

namespace Corvel;

/// <summary>The curves of a respin, for the scripts.</summary>
public sealed class SlotRespinConfig : MonoBehaviour
{
    public AnimationCurve? startCurve;
    public AnimationCurve? loopCurve;
    public AnimationCurve? endCurve;
}
