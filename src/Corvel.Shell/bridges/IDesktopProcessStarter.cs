namespace Corvel;

/// <summary>
/// Starts the desktop's own helper programs (the file opener, the application launcher, a browser).
/// The desktop layer decides what to start; this only starts it, so tests can record the calls
/// instead of launching anything.
/// </summary>
public interface IDesktopProcessStarter
{
    /// <summary>
    /// Starts <paramref name="program"/> with <paramref name="arguments"/> (each passed as one argument,
    /// never through a shell) without waiting for it; false when it could not be started.
    /// </summary>
    bool Start(string program, IReadOnlyList<string> arguments);
}
