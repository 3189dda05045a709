using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Corvel.Engine.Raylib;

/// <summary>
/// Draws a frame's <see cref="DrawList"/> through Raylib's batched immediate mode: vertices pass
/// through unchanged (window pixels, y down; texture coordinates, v down), consecutive batches on
/// one texture share a GPU draw, and clip rectangles become scissor boxes.
/// </summary>
internal sealed class DrawListRenderer(GpuTextures textures, ShaderLibrary shaders)
{
    // Raylib flushes its vertex buffer when full; whole triangles per chunk keep a flush from splitting one.
    private const int IndicesPerChunk = 3 * 1024;

    public void Draw(DrawList list)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        Rect? clip = null;
        Material? shaded = null;
        foreach (var batch in list.Batches)
        {
            if (batch.ClipRect != clip)
            {
                SetClip(batch.ClipRect);
                clip = batch.ClipRect;
            }

            var material = batch.Material is { } m && Object.IsAlive(m) && shaders.Contains(m.shaderName) ? m : null;
            if (!ReferenceEquals(material, shaded))
            {
                if (shaded is not null)
                {
                    EndShaderMode();
                }

                if (material is not null)
                {
                    shaders.Begin(material);
                }

                shaded = material;
            }

            var textureId = textures.Get(batch.Texture);
            var end = batch.IndexStart + batch.IndexCount;
            for (var start = batch.IndexStart; start < end; start += IndicesPerChunk)
            {
                var count = Math.Min(IndicesPerChunk, end - start);
                Rlgl.CheckRenderBatchLimit(count);
                Rlgl.SetTexture(textureId);
                Rlgl.Begin(DrawMode.Triangles);
                foreach (var index in indices.Slice(start, count))
                {
                    ref readonly var v = ref vertices[index];
                    Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                    Rlgl.TexCoord2f(v.uv.x, v.uv.y);
                    Rlgl.Vertex2f(v.position.x, v.position.y);
                }

                Rlgl.End();
            }
        }

        Rlgl.SetTexture(0);
        if (shaded is not null)
        {
            EndShaderMode();
        }

        if (clip is not null)
        {
            EndScissorMode();
        }

        textures.Sweep();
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
