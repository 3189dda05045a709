namespace Corvel.Engine.UI;

/// <summary>Sprites a control's target image shows in each state (sprite-swap transition).</summary>
[Serializable]
public struct SpriteState
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;
}
