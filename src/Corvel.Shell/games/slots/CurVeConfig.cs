using Corvel.Engine;

namespace Corvel;

/// <summary>One row of a reel's curve table: a named ease curve the scripts ask for.</summary>
[Serializable]
public sealed class CurVeConfig
{
    public string curveName = "";
    public AnimationCurve? curve;
}
