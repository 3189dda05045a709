namespace Corvel.Engine;

/// <summary>
/// One vertex of the frame's draw list. <see cref="position"/> is in screen pixels with y growing
/// DOWN from the top-left corner of the window; <see cref="uv"/> is in texture space with v growing
/// down from the first (top) row of the texture's pixel data, so a host passes both through unchanged.
/// </summary>
public struct UIVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color32 color;

    public UIVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
    }

    public override readonly string ToString() => $"{position} uv {uv} {color}";
}
