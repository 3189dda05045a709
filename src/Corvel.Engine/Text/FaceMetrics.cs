namespace Corvel.Engine;

/// <summary>Vertical metrics of a face at one pixel size: ascent above the baseline, descent below it (positive), gap between lines.</summary>
internal readonly record struct FaceMetrics(float Ascent, float Descent, float LineGap)
{
    public float LineHeight => Ascent + Descent + LineGap;
}
