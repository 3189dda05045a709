using Corvel.Engine;

namespace Corvel;

/// <summary>The curve table of a reel grid: named ease curves that its reels hand to the scripts.</summary>
public sealed class CommonSlotReelCurveConfig : MonoBehaviour
{
    public CurVeConfig[] curveConfig = [];

    private readonly Dictionary<string, AnimationCurve?> dict = new(StringComparer.Ordinal);

    /// <summary>The curve registered under <paramref name="curveName"/>, or null.</summary>
    public AnimationCurve? GetAnimationCurve(string curveName) => dict.GetValueOrDefault(curveName);

    protected override void Awake() =>
        NamedParts.Register(dict, curveConfig, c => c?.curveName, c => c?.curve, $"{nameof(CommonSlotReelCurveConfig)} on '{name}'");
}
