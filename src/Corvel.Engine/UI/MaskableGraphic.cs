namespace Corvel.Engine.UI;

/// <summary>A graphic that masks above it can clip (all built-in graphics are).</summary>
public abstract class MaskableGraphic : Graphic
{
    [SerializeField] private bool m_Maskable = true;

    /// <summary>False: drawn whole even inside a mask.</summary>
    public bool maskable
    {
        get => m_Maskable;
        set => m_Maskable = value;
    }
}
