namespace Corvel.Engine.UI;

/// <summary>
/// Draws a copy of its graphic's mesh behind it, moved by <see cref="effectDistance"/> (x right,
/// y up) and coloured <see cref="effectColor"/>, whose alpha is multiplied by the graphic's own
/// alpha when <see cref="useGraphicAlpha"/> is set.
/// </summary>
public class Shadow : BaseMeshEffect
{
    [SerializeField] private Color m_EffectColor = new(0f, 0f, 0f, 0.5f);
    [SerializeField] private Vector2 m_EffectDistance = new(1f, -1f);
    [SerializeField] private bool m_UseGraphicAlpha = true;

    public Color effectColor
    {
        get => m_EffectColor;
        set
        {
            m_EffectColor = value;
            Refresh();
        }
    }

    public Vector2 effectDistance
    {
        get => m_EffectDistance;
        set
        {
            m_EffectDistance = value;
            Refresh();
        }
    }

    public bool useGraphicAlpha
    {
        get => m_UseGraphicAlpha;
        set
        {
            m_UseGraphicAlpha = value;
            Refresh();
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (IsActive())
        {
            vh.PrependCopies([m_EffectDistance], m_EffectColor, m_UseGraphicAlpha);
        }
    }
}
