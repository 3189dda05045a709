/*
 * Holds a mode and four optional targets as a plain serializable value; nothing here searches for
 * a target or moves a selection. The setters store what they are given without checking it against
 * the mode, so targets stay in place when the mode changes. As this is a struct, a copy read from
 * a property has to be changed and assigned back to take effect.
 */
namespace Corvel.Engine.UI;

/// <summary>
/// Where the arrow keys move the selection from a control: nowhere, to the nearest control in the
/// arrow's direction (automatic, or only along one axis), or to the controls named for each arrow.
/// </summary>
[Serializable]
public struct Navigation : IEquatable<Navigation>
{
    [SerializeField] private Mode m_Mode;
    [SerializeField] private Selectable? m_SelectOnUp;
    [SerializeField] private Selectable? m_SelectOnDown;
    [SerializeField] private Selectable? m_SelectOnLeft;
    [SerializeField] private Selectable? m_SelectOnRight;

    public enum Mode
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        Automatic = 3,
        Explicit = 4,
    }

    /// <summary>
    /// A default value has mode None, because None is 0, so automatic navigation must be asked for
    /// here.
    /// </summary>
    public static Navigation defaultNavigation => new() { mode = Mode.Automatic };

    public Mode mode
    {
        readonly get => m_Mode;
        set => m_Mode = value;
    }

    public Selectable? selectOnUp
    {
        readonly get => m_SelectOnUp;
        set => m_SelectOnUp = value;
    }

    public Selectable? selectOnDown
    {
        readonly get => m_SelectOnDown;
        set => m_SelectOnDown = value;
    }

    public Selectable? selectOnLeft
    {
        readonly get => m_SelectOnLeft;
        set => m_SelectOnLeft = value;
    }

    public Selectable? selectOnRight
    {
        readonly get => m_SelectOnRight;
        set => m_SelectOnRight = value;
    }

    /// <summary>
    /// Targets count in any mode: two Automatic values with different selectOnUp are unequal. Two
    /// null targets match.
    /// </summary>
    public readonly bool Equals(Navigation other) =>
        m_Mode == other.m_Mode && ReferenceEquals(m_SelectOnUp, other.m_SelectOnUp) && ReferenceEquals(m_SelectOnDown, other.m_SelectOnDown)
        && ReferenceEquals(m_SelectOnLeft, other.m_SelectOnLeft) && ReferenceEquals(m_SelectOnRight, other.m_SelectOnRight);

    public override readonly bool Equals(object? obj) => obj is Navigation other && Equals(other);

    /// <summary>
    /// Combines the same five fields as Equals; keep both in step, or equal values could hash
    /// apart.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(m_Mode, m_SelectOnUp, m_SelectOnDown, m_SelectOnLeft, m_SelectOnRight);
}
