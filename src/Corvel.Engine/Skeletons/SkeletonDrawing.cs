namespace Corvel.Engine.Skeletons;

/// <summary>
/// Turns a posed skeleton into draw-list meshes: the slots' attachments in draw order, written straight
/// into the list, one batch per run of slots that share a texture and a blend mode. Nothing is
/// allocated once the list and the scratch buffer have grown.
/// </summary>
internal sealed class SkeletonDrawing
{
    private float[] _world = new float[64];
    private DrawList? _measure;

    /// <summary>
    /// The world-space box (pixels, y up) around the skeleton as it would draw now; empty at
    /// <paramref name="origin"/> when nothing shows. Built aside on request, so drawing pays nothing for it.
    /// </summary>
    public Bounds WorldBounds(Skeleton skeleton, in Matrix4x4 localToWorld, float screenHeight, Vector3 origin)
    {
        _measure ??= new DrawList();
        _measure.Clear();
        Build(_measure, skeleton, localToWorld, screenHeight, Color.white, false, null, null, null);
        var vertices = _measure.Vertices;
        if (vertices.Length == 0)
        {
            return new Bounds(origin, Vector3.zero);
        }

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (ref readonly var v in vertices)
        {
            var p = v.position;
            minX = p.x < minX ? p.x : minX;
            maxX = p.x > maxX ? p.x : maxX;
            minY = p.y < minY ? p.y : minY;
            maxY = p.y > maxY ? p.y : maxY;
        }

        return new Bounds(new Vector3((minX + maxX) / 2f, screenHeight - (minY + maxY) / 2f, 0f), new Vector3(maxX - minX, maxY - minY, 0f));
    }

    /// <summary>
    /// Appends the meshes: skeleton space through <paramref name="localToWorld"/>, then to screen pixels;
    /// vertex colours are the skeleton's, the slot's and the attachment's colours times
    /// <paramref name="tint"/>, with red, green and blue times alpha for a premultiplied texture.
    /// </summary>
    public void Build(DrawList list, Skeleton skeleton, in Matrix4x4 localToWorld, float screenHeight, Color tint, bool premultipliedAlpha,
        Material? material, Rect? clip, Object? source)
    {
        var placement = new Placement(localToWorld, screenHeight);
        var skeletonColor = skeleton.color * tint;
        var runStart = list.End;
        Texture? runTexture = null;
        var runBlend = DrawBlend.Normal;
        var lastColor = new Color(float.NaN, 0f, 0f, 0f);
        var color = default(Color32);
        foreach (var slot in skeleton.DrawOrderArray)
        {
            if (slot.attachment is not SpriteAttachment attachment || !Object.IsAlive(attachment.sprite.texture))
            {
                continue;
            }

            var c = skeletonColor * slot.color * attachment.color;
            if (c.a <= 0f)
            {
                continue;
            }

            var texture = attachment.sprite.texture;
            var blend = (DrawBlend)(int)slot.data.blendMode;
            if (!ReferenceEquals(runTexture, texture) || runBlend != blend)
            {
                list.AddBatchFrom(runStart, runTexture, material, clip, source, runBlend, premultipliedAlpha);
                runStart = list.End;
                runTexture = texture;
                runBlend = blend;
            }

            // Neighbouring slots mostly share their colour: convert it once for the run of them.
            if (c.r != lastColor.r || c.g != lastColor.g || c.b != lastColor.b || c.a != lastColor.a)
            {
                lastColor = c;
                color = premultipliedAlpha
                    ? new Color32(Channel(c.r * c.a), Channel(c.g * c.a), Channel(c.b * c.a), Channel(c.a))
                    : new Color32(Channel(c.r), Channel(c.g), Channel(c.b), Channel(c.a));
            }

            if (attachment is RegionAttachment region)
            {
                region.WriteQuad(slot.bone, placement, list.AppendShape(4, RegionAttachment.QuadTriangles), color);
                continue;
            }

            var count = attachment.vertexCount;
            if (_world.Length < count * 2)
            {
                _world = new float[Math.Max(count * 2, _world.Length * 2)];
            }

            attachment.WriteVertices(skeleton, slot, placement, _world.AsSpan(0, count * 2), list.AppendShape(count, attachment.Triangles), color);
        }

        list.AddBatchFrom(runStart, runTexture, material, clip, source, runBlend, premultipliedAlpha);
    }

    // Once per slot and frame: a plain clamp and round, cheaper than the general conversion.
    private static byte Channel(float value) => value <= 0f ? (byte)0 : value >= 1f ? (byte)255 : (byte)(value * 255f + 0.5f);
}
