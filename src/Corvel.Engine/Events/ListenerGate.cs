namespace Corvel.Engine.Events;

/// <summary>
/// Lets the host retire listeners whose code has gone away (the functions of a closed script environment):
/// before an event calls its listeners each passes through <see cref="Live"/>, and what that drops is
/// removed from the event for good instead of called.
/// </summary>
public static class ListenerGate
{
    /// <summary>A listener without its retired parts (the same instance when it has none), or null when nothing is left; null keeps every listener.</summary>
    public static Func<Delegate, Delegate?>? Live { get; set; }
}
