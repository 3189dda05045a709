namespace Corvel.Engine.UI;

/// <summary>Draws a texture (or a part of it, <see cref="uvRect"/> in texture fractions from the bottom-left) over its rectangle.</summary>
public sealed class RawImage : MaskableGraphic
{
    [SerializeField] private Texture? m_Texture;
    [SerializeField] private Rect m_UvRect = new(0f, 0f, 1f, 1f);

    public Texture? texture
    {
        get => m_Texture;
        set
        {
            if (!ReferenceEquals(m_Texture, value))
            {
                m_Texture = value;
                SetVerticesDirty();
            }
        }
    }

    public Rect uvRect
    {
        get => m_UvRect;
        set
        {
            if (m_UvRect != value)
            {
                m_UvRect = value;
                SetVerticesDirty();
            }
        }
    }

    public override Texture? mainTexture => m_Texture is not null && IsAlive(m_Texture) ? m_Texture : null;

    /// <summary>Sizes the rectangle to the shown part of the texture, in pixels.</summary>
    public override void SetNativeSize()
    {
        var tex = mainTexture;
        if (tex is null)
        {
            return;
        }

        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(Mathf.Round(tex.width * m_UvRect.width), Mathf.Round(tex.height * m_UvRect.height));
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        vh.AddQuad(r.min, r.max, m_UvRect.min, m_UvRect.max, color);
    }
}
