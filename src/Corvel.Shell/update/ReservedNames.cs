using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Names of the shell's own state in the save folder. A content file stored under one of them would
/// replace that state: a manifest row for config.bytes re-points the content and game servers for good,
/// one for versions.csv or the stored settings rewrites what the shell believes it holds, and a file
/// shaped like a temporary file is swept at the next boot. Such rows are refused like unsafe paths;
/// config.bytes is taken only from a signed manifest, where the publisher means it.
/// </summary>
public static class ReservedNames
{
    private static readonly string[] StateFiles = [VersionInfo.FileName, PlayerPrefs.FileName, ContentStamps.FileName];

    /// <summary>Why <paramref name="path"/> may not be a content file, or null when it may.</summary>
    public static string? Reason(string path, bool signed)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (var state in StateFiles)
        {
            if (string.Equals(path, state, StringComparison.OrdinalIgnoreCase))
            {
                return "it names the shell's own " + state;
            }
        }

        if (!signed && string.Equals(path, BuildConfig.configFileName, StringComparison.OrdinalIgnoreCase))
        {
            return "it names the launch configuration, which only a signed manifest may replace";
        }

        foreach (var segment in path.Split('/'))
        {
            if (AtomicFile.IsTempName(segment))
            {
                return "it has the shape of a temporary file";
            }
        }

        return null;
    }

    /// <summary>Removes and logs the rows of <paramref name="manifest"/> that name the shell's own state.</summary>
    public static void Refuse(VersionInfo manifest, bool signed, string source)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var removed = manifest.infoList.RemoveAll(row =>
        {
            if (Reason(row.path, signed) is not { } reason)
            {
                return false;
            }

            Debug.LogError($"VersionFile - row refused, {reason}: \"{row.path}\" ({source})");
            return true;
        });
        if (removed > 0)
        {
            manifest.infoDict.Clear();
        }
    }
}
