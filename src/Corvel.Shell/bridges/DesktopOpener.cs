namespace Corvel;

/// <summary>
/// Hands files, addresses and applications to the desktop the way a user's double-click would: the
/// system's handler for a file or address, the desktop's launcher for an installed application, Chrome
/// for an address when asked. Only checked values reach a program's argument list (absolute file paths,
/// http(s) addresses, application ids), so nothing from outside can pose as an option.
/// </summary>
public static class DesktopOpener
{
    /// <summary>The longest address handed to a program: every desktop's command line takes it.</summary>
    public const int MaxAddressLength = 32_000;

    private static readonly string[] ChromePrograms = ["google-chrome", "google-chrome-stable"];

    /// <summary>What starts the desktop's programs; tests replace it with a recorder.</summary>
    public static IDesktopProcessStarter Processes { get; set; } = new SystemProcessStarter();

    /// <summary>The program that opens a file or address with its handler ("xdg-open" on Linux), or null on a desktop without one.</summary>
    public static string? SystemHandler =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "xdg-open"
        : OperatingSystem.IsMacOS() ? "open"
        : OperatingSystem.IsWindows() ? "explorer.exe"
        : null;

    /// <summary>Opens the file at <paramref name="path"/> with the system's handler; false when it does not exist or nothing could open it.</summary>
    public static bool OpenFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        return File.Exists(full) && SystemHandler is { } handler && Processes.Start(handler, [full]);
    }

    /// <summary>Opens an http(s) address with the system's handler (the default browser); false for any other address.</summary>
    public static bool OpenUrl(string url) =>
        IsWebAddress(url) && SystemHandler is { } handler && Processes.Start(handler, [url]);

    /// <summary>
    /// Opens <paramref name="address"/>, as it stands, with the system's handler when its scheme is one of
    /// <paramref name="schemes"/>; false for any other address, one holding blanks or control characters,
    /// or one too long for a program's argument.
    /// </summary>
    public static bool OpenAddress(string address, IReadOnlyCollection<string> schemes) =>
        IsAddressOf(address, schemes) && SystemHandler is { } handler && Processes.Start(handler, [address]);

    /// <summary>True for an address of one of <paramref name="schemes"/> (case-blind) that may be handed to a program as it stands.</summary>
    public static bool IsAddressOf(string? address, IReadOnlyCollection<string> schemes)
    {
        if (string.IsNullOrEmpty(address) || address.Length > MaxAddressLength || address.Any(c => c <= ' ' || c == '\x7f'))
        {
            return false;
        }

        var colon = address.IndexOf(':');
        return colon > 0 && schemes.Contains(address[..colon], StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Opens an http(s) address in Chrome. Throws <see cref="InvalidOperationException"/> when Chrome
    /// cannot be started, so the caller can fall back to the default browser.
    /// </summary>
    public static void OpenInChrome(string url)
    {
        if (!IsWebAddress(url))
        {
            throw new ArgumentException("only http and https addresses are opened: " + url, nameof(url));
        }

        if (!ChromePrograms.Any(program => Processes.Start(program, [url])))
        {
            throw new InvalidOperationException("Chrome is not installed");
        }
    }

    /// <summary>Starts the application of the desktop entry at <paramref name="desktopEntry"/>; false when no launcher could start it.</summary>
    public static bool OpenApplication(string desktopEntry)
    {
        ArgumentException.ThrowIfNullOrEmpty(desktopEntry);
        var full = Path.GetFullPath(desktopEntry);
        var id = Path.GetFileNameWithoutExtension(full);
        return Processes.Start("gio", ["launch", full]) || Processes.Start("gtk-launch", [id]);
    }

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
