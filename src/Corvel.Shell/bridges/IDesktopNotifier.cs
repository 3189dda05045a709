namespace Corvel;

/// <summary>Shows a notification on the desktop; tests put a recorder in its place.</summary>
public interface IDesktopNotifier
{
    /// <summary>Whether the desktop has a notification service to show them.</summary>
    bool IsAvailable { get; }

    /// <summary>Shows <paramref name="title"/> and <paramref name="body"/> without waiting for the desktop; a failure is logged, never thrown.</summary>
    void Show(string title, string body);
}
