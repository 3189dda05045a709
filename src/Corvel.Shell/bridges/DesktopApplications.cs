namespace Corvel;

/// <summary>
/// Which applications the desktop has installed, as its desktop entries tell: an application with the
/// id "com.example.app" is installed when a "com.example.app.desktop" file lies in one of the
/// freedesktop application folders ($XDG_DATA_HOME and $XDG_DATA_DIRS, each + "/applications"; Flatpak
/// exports its applications there too).
/// </summary>
public static class DesktopApplications
{
    /// <summary>The folders searched, in order; read from the environment unless set.</summary>
    public static IReadOnlyList<string> Folders { get; set; } = FromEnvironment();

    /// <summary>
    /// True for an application id in reverse-domain form: letters, digits, "_" and "-" in segments
    /// separated by ".", none empty, the first not beginning with a digit or "-".
    /// </summary>
    public static bool IsApplicationId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 255)
        {
            return false;
        }

        var segments = id.Split('.');
        return segments.Length >= 2
            && segments.All(segment => segment.Length > 0 && segment.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            && !char.IsAsciiDigit(id[0]) && id[0] != '-';
    }

    /// <summary>
    /// The desktop entry of the application <paramref name="id"/>, or null when it is not installed (or the
    /// id is not one). Entries the shell or its scripts could have written (in the save folder, also
    /// through a link) are not applications the user installed and are passed over.
    /// </summary>
    public static string? Find(string? id)
    {
        if (!IsApplicationId(id))
        {
            return null;
        }

        foreach (var folder in Folders)
        {
            var entry = Path.Combine(folder, id + ".desktop");
            if (File.Exists(entry) && !ScriptPaths.IsScriptWritable(entry))
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>The application folders named by the XDG base-directory variables, with their standard defaults.</summary>
    public static IReadOnlyList<string> FromEnvironment()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        var shared = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(shared))
        {
            shared = "/usr/local/share:/usr/share";
        }

        return new[] { home }
            .Concat(shared.Split(':', StringSplitOptions.RemoveEmptyEntries))
            .Where(Path.IsPathRooted)
            .Select(folder => Path.Combine(folder, "applications"))
            .Distinct(StringComparer.Ordinal)
            .ToArray();
    }
}
