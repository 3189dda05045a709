namespace Corvel.Engine.Skeletons;

/// <summary>
/// Where a skeleton's point and bounding-box attachments are in the world, through the transform of the
/// component that shows it (skeleton space is its local space): what scripts ask to aim effects and to hit-test.
/// </summary>
internal static class SkeletonShapes
{
    public static Vector3 PointWorldPosition(Skeleton skeleton, string slotName, in Matrix4x4 localToWorld)
    {
        var (slot, point) = Shown<PointAttachment>(skeleton, slotName, "a point");
        var p = point.ComputeWorldPosition(slot.bone);
        return localToWorld.MultiplyPoint3x4(new Vector3(p.x, p.y, 0f));
    }

    public static Vector3[] BoundingBoxWorldPolygon(Skeleton skeleton, string slotName, in Matrix4x4 localToWorld)
    {
        var (slot, box) = Shown<BoundingBoxAttachment>(skeleton, slotName, "a bounding box");
        var corners = new float[box.vertexCount * 2];
        box.ComputeWorldVertices(skeleton, slot, corners);
        var polygon = new Vector3[box.vertexCount];
        for (var i = 0; i < polygon.Length; i++)
        {
            polygon[i] = localToWorld.MultiplyPoint3x4(new Vector3(corners[i * 2], corners[i * 2 + 1], 0f));
        }

        return polygon;
    }

    /// <summary>The slot whose bounding box holds the world point, topmost in the draw order first; null when none does.</summary>
    public static string? BoundingBoxAt(Skeleton skeleton, Vector3 worldPoint, in Matrix4x4 localToWorld)
    {
        var local = localToWorld.inverse.MultiplyPoint3x4(worldPoint);
        var order = skeleton.DrawOrderArray;
        for (var i = order.Length - 1; i >= 0; i--)
        {
            if (order[i].attachment is BoundingBoxAttachment box && box.Contains(skeleton, order[i], local.x, local.y))
            {
                return order[i].name;
            }
        }

        return null;
    }

    private static (Slot Slot, T Attachment) Shown<T>(Skeleton skeleton, string slotName, string what)
        where T : Attachment
    {
        var slot = skeleton.FindSlot(slotName) ?? throw new ArgumentException($"Skeleton '{skeleton.data.name}' has no slot '{slotName}'.", nameof(slotName));
        return slot.attachment is T shown
            ? (slot, shown)
            : throw new ArgumentException($"Slot '{slotName}' of skeleton '{skeleton.data.name}' shows {(slot.attachment is { } a ? $"'{a.name}'" : "nothing")}, not {what}.", nameof(slotName));
    }
}
