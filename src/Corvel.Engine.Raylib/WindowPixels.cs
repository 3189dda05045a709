using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Corvel.Engine.Raylib;

/// <summary>Reads back what has been drawn into the window this frame.</summary>
internal static class WindowPixels
{
    /// <summary>The window's pixels as a PNG (opaque RGBA, rows top first).</summary>
    public static unsafe byte[] ReadPng()
    {
        // Draws still waiting in Raylib's batch are not in the framebuffer yet.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            return PngEncoder.Encode(image.Width, image.Height, bytes);
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
