namespace Corvel.Engine.Skeletons;

/// <summary>
/// Progress along a cubic Bézier easing from (0, 0) to (1, 1) with control points (x1, y1) and (x2, y2),
/// x1 and x2 in 0–1 so the curve runs forward in time.
/// </summary>
internal static class BezierCurve
{
    public static float Evaluate(float x1, float y1, float x2, float y2, float x)
    {
        if (x <= 0f)
        {
            return 0f;
        }

        if (x >= 1f)
        {
            return 1f;
        }

        // Newton steps on x(t) = x, falling back to halving when the slope is too flat to trust.
        var t = x;
        for (var i = 0; i < 6; i++)
        {
            var error = Axis(x1, x2, t) - x;
            if (MathF.Abs(error) < 1e-6f)
            {
                return Axis(y1, y2, t);
            }

            var slope = Slope(x1, x2, t);
            if (MathF.Abs(slope) < 1e-4f)
            {
                break;
            }

            t -= error / slope;
            if (t is < 0f or > 1f)
            {
                break;
            }
        }

        float lo = 0f, hi = 1f;
        t = x;
        for (var i = 0; i < 32; i++)
        {
            var value = Axis(x1, x2, t);
            if (MathF.Abs(value - x) < 1e-6f)
            {
                break;
            }

            if (value < x)
            {
                lo = t;
            }
            else
            {
                hi = t;
            }

            t = (lo + hi) / 2f;
        }

        return Axis(y1, y2, t);
    }

    private static float Axis(float p1, float p2, float t)
    {
        var u = 1f - t;
        return 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t;
    }

    private static float Slope(float p1, float p2, float t)
    {
        var u = 1f - t;
        return 3f * u * u * p1 + 6f * u * t * (p2 - p1) + 3f * t * t * (1f - p2);
    }
}
