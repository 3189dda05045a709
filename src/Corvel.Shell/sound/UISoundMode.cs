namespace Corvel;

/// <summary>The kind of interface sound a <see cref="ClickSound"/> stands for; every kind plays the same click.</summary>
// Member names in lower case, as scenes and scripts name them.
public enum UISoundMode
{
    click = 1,
    confirm = 2,
    cancel = 3,
    close = 4,
}
