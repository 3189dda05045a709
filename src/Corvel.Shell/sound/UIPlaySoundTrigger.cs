namespace Corvel;

/// <summary>The pointer event on which a <see cref="ClickSound"/> plays.</summary>
public enum UIPlaySoundTrigger
{
    PointerClick = 0,
    PointerDown = 1,
    PointerUp = 4,
}
