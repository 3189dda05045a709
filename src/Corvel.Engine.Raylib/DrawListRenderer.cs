using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Corvel.Engine.Raylib;

/// <summary>
/// Draws a frame's <see cref="DrawList"/> through Raylib's batched immediate mode: vertices pass
/// through unchanged (window pixels, y down; texture coordinates, v down), consecutive batches on
/// one texture share a GPU draw, and clip rectangles become scissor boxes. Triangles go out as
/// Raylib quads (its triangle mode forgets the bound texture), a pair sharing a diagonal as one quad.
/// </summary>
internal sealed class DrawListRenderer(GpuTextures textures, ShaderLibrary shaders)
{
    // Raylib flushes its vertex buffer when full; whole triangle pairs per chunk keep a flush from splitting a quad.
    private const int IndicesPerChunk = 3 * 1024;

    public void Draw(DrawList list)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        Rect? clip = null;
        Material? shaded = null;
        var premultiplying = false;
        var blend = (DrawBlend.Normal, false);
        // Interface meshes wind either way (y flips between the engine and the window, scales may be negative).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var batch in list.Batches)
        {
            if (batch.ClipRect != clip)
            {
                SetClip(batch.ClipRect);
                clip = batch.ClipRect;
            }

            // Before the material: a texture refresh flushes the batch, which drops the material's extra texture bindings.
            var textureId = textures.Get(batch.Texture);
            var material = batch.Material is { } m && Object.IsAlive(m) && shaders.Contains(m.shaderName) ? m : null;
            // Multiply and screen need premultiplied colours: straight ones are premultiplied in the fragment shader.
            var premultiply = material is null && !batch.PremultipliedAlpha && batch.Blend is DrawBlend.Multiply or DrawBlend.Screen;
            if (!ReferenceEquals(material, shaded) || premultiply != premultiplying)
            {
                if (shaded is not null || premultiplying)
                {
                    EndShaderMode();
                }

                if (material is not null)
                {
                    shaders.Begin(material);
                }
                else if (premultiply)
                {
                    premultiply = shaders.BeginPremultiply();
                }

                shaded = material;
                premultiplying = premultiply;
            }

            var wanted = (batch.Blend, batch.PremultipliedAlpha || premultiplying);
            if (wanted != blend)
            {
                SetBlend(wanted.Blend, wanted.Item2);
                blend = wanted;
            }

            var end = batch.IndexStart + batch.IndexCount;
            for (var start = batch.IndexStart; start < end; start += IndicesPerChunk)
            {
                var chunk = indices.Slice(start, Math.Min(IndicesPerChunk, end - start));
                Rlgl.CheckRenderBatchLimit(chunk.Length / 3 * 4);
                Rlgl.SetTexture(textureId);
                Rlgl.Begin(DrawMode.Quads);
                for (var t = 0; t < chunk.Length; t += 3)
                {
                    // Two triangles (a, b, c) and (c, d, a) make the quad a, b, c, d; any other triangle is a quad with a repeated corner.
                    if (t + 5 < chunk.Length && chunk[t + 3] == chunk[t + 2] && chunk[t + 5] == chunk[t])
                    {
                        Emit(vertices, chunk[t], chunk[t + 1], chunk[t + 2], chunk[t + 4]);
                        t += 3;
                    }
                    else
                    {
                        Emit(vertices, chunk[t], chunk[t + 1], chunk[t + 2], chunk[t + 2]);
                    }
                }

                Rlgl.End();
            }
        }

        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (shaded is not null || premultiplying)
        {
            EndShaderMode();
        }

        if (blend != (DrawBlend.Normal, false))
        {
            EndBlendMode();
        }

        if (clip is not null)
        {
            EndScissorMode();
        }

        textures.Sweep();
    }

    private static void Emit(ReadOnlySpan<UIVertex> vertices, int a, int b, int c, int d)
    {
        Vertex(vertices[a]);
        Vertex(vertices[b]);
        Vertex(vertices[c]);
        Vertex(vertices[d]);
    }

    private static void Vertex(in UIVertex v)
    {
        Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
        Rlgl.TexCoord2f(v.uv.x, v.uv.y);
        Rlgl.Vertex2f(v.position.x, v.position.y);
    }

    private static void SetBlend(DrawBlend blend, bool premultiplied)
    {
        const int one = 1, oneMinusSrcColor = 0x0301, oneMinusSrcAlpha = 0x0303, dstColor = 0x0306, add = 0x8006;
        switch (blend)
        {
            case DrawBlend.Additive when !premultiplied:
                BeginBlendMode(BlendMode.Additive);
                break;
            case DrawBlend.Additive:
                Rlgl.SetBlendFactors(one, one, add);
                BeginBlendMode(BlendMode.Custom);
                break;
            case DrawBlend.Multiply:
                Rlgl.SetBlendFactors(dstColor, oneMinusSrcAlpha, add);
                BeginBlendMode(BlendMode.Custom);
                break;
            case DrawBlend.Screen:
                Rlgl.SetBlendFactors(one, oneMinusSrcColor, add);
                BeginBlendMode(BlendMode.Custom);
                break;
            default:
                BeginBlendMode(premultiplied ? BlendMode.AlphaPremultiply : BlendMode.Alpha);
                break;
        }
    }

    private static void SetClip(Rect? clip)
    {
        if (clip is not { } r)
        {
            EndScissorMode();
            return;
        }

        var x = (int)MathF.Floor(r.xMin);
        var y = (int)MathF.Floor(r.yMin);
        BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.xMax) - x), Math.Max(0, (int)MathF.Ceiling(r.yMax) - y));
    }
}
