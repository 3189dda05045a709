using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Corvel.Engine.Raylib;

/// <summary>
/// The off-screen image a frame is drawn into when screen effects are active, and the second
/// image the passes ping-pong through. Each pass draws the whole previous image through its
/// material's shader; the last one draws into the window. Effect shaders also get "_ScreenSize"
/// (width, height, 1/width, 1/height); their texture coordinates have (0,0) at the bottom-left.
/// </summary>
internal sealed class CameraImage : IDisposable
{
    private RenderTexture2D _front;
    private RenderTexture2D _back;
    private int _width;
    private int _height;

    /// <summary>Starts drawing the frame into the image, sized to the window.</summary>
    public void BeginFrame(int width, int height)
    {
        if (width != _width || height != _height)
        {
            Release();
            _front = LoadRenderTexture(width, height);
            _back = LoadRenderTexture(width, height);
            _width = width;
            _height = height;
        }

        BeginTextureMode(_front);
    }

    /// <summary>Ends the frame's drawing and runs the passes; the last one lands in the window.</summary>
    public void ApplyEffects(IReadOnlyList<Material> effects, ShaderLibrary shaders)
    {
        EndTextureMode();
        var size = new Vector4(_width, _height, 1f / _width, 1f / _height);
        for (var i = 0; i < effects.Count; i++)
        {
            var last = i == effects.Count - 1;
            if (!last)
            {
                BeginTextureMode(_back);
            }

            shaders.Begin(effects[i], size);
            // Render targets are stored upside down: a negative source height draws them upright.
            DrawTextureRec(_front.Texture, new Rectangle(0, 0, _width, -_height), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
            EndShaderMode();

            if (!last)
            {
                EndTextureMode();
                (_front, _back) = (_back, _front);
            }
        }
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (_width == 0)
        {
            return;
        }

        UnloadRenderTexture(_front);
        UnloadRenderTexture(_back);
        _width = _height = 0;
    }
}
