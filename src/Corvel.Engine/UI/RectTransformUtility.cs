namespace Corvel.Engine;

/// <summary>
/// Screen points and interface rectangles. Canvases here are screen overlays, so a screen point
/// (pixels, y up) is a world point at z = 0; the point is projected along the view direction onto
/// the rectangle's plane, which also covers rectangles turned about x or y.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The screen point in the rectangle's local space; false when the plane is seen edge-on.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, out var world))
        {
            return false;
        }

        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.x, local.y);
        return true;
    }

    /// <summary>Where the view ray through the screen point meets the rectangle's plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        worldPoint = Vector3.zero;
        var normal = rect.rotation * Vector3.back;
        var origin = new Vector3(screenPoint.x, screenPoint.y, 0f);
        var facing = Vector3.Dot(Vector3.forward, normal);
        if (Math.Abs(facing) < 1e-6f)
        {
            return false;
        }

        var distance = Vector3.Dot(rect.position - origin, normal) / facing;
        worldPoint = origin + Vector3.forward * distance;
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && rect.rect.Contains(local);
}
