using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The downloaded app package in the save folder: the target application's id followed by the package
/// extension of the platform (an installer or archive of the new version on desktop). The file appears
/// under its name only once it has arrived whole and passed its checks; what a killed download leaves
/// behind lies under other names and is cleared before the next one.
/// </summary>
public static class AppPackageFile
{
    private static string? _targetApplicationId;

    /// <summary>The id of the application the package installs; this app's own id unless the build sets another.</summary>
    public static string TargetApplicationId
    {
        get => _targetApplicationId ?? Application.identifier;
        set
        {
            if (!DesktopApplications.IsApplicationId(value))
            {
                throw new ArgumentException("an application id in reverse-domain form is needed: " + value, nameof(value));
            }

            _targetApplicationId = value;
        }
    }

    /// <summary>The package file's extension: ".apk" on Android, the platform's installer or archive elsewhere.</summary>
    public static string FileExtension { get; set; } =
        OperatingSystem.IsAndroid() ? ".apk"
        : OperatingSystem.IsWindows() ? ".exe"
        : OperatingSystem.IsMacOS() ? ".dmg"
        : ".tar.gz";

    /// <summary>
    /// The largest package a download takes (2 GiB unless the build sets another): the server must announce
    /// the length, within this cap, and the body ends there, so no answer can fill the disk.
    /// </summary>
    public static long MaxBytes { get; set; } = 2L * 1024 * 1024 * 1024;

    /// <summary>The package file's name.</summary>
    public static string FileName => TargetApplicationId + FileExtension;

    /// <summary>Save folder + "/" + <see cref="FileName"/>.</summary>
    public static string FullPath => Application.persistentDataPath + "/" + FileName;

    /// <summary>Where a download lands before it is checked and moved to <see cref="FullPath"/>.</summary>
    public static string StagingPath => FullPath + ".download";

    /// <summary>
    /// Whether <paramref name="path"/> names the package file, its staging file or a temporary file of
    /// either: only the package download writes them, so what the installer receives is what it checked.
    /// </summary>
    public static bool IsShellFile(string path)
    {
        var name = Path.GetFileName(path);
        var staging = Path.GetFileName(StagingPath);
        return name == FileName || name == staging
            || name.StartsWith("." + FileName + ".", StringComparison.Ordinal)
            || name.StartsWith("." + staging + ".", StringComparison.Ordinal);
    }

    /// <summary>
    /// Whether <paramref name="path"/> is the package file itself, a regular file (not a link) in the save
    /// folder; only the package download can have put it there.
    /// </summary>
    public static bool IsStoredPackage(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        try
        {
            var file = new FileInfo(Path.GetFullPath(path));
            return file.FullName == Path.GetFullPath(FullPath) && file.Exists && file.LinkTarget is null;
        }
        catch (Exception exception) when (exception is ArgumentException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether the package file is in the save folder.</summary>
    public static bool Exists() => File.Exists(FullPath);

    /// <summary>Whether the file at <paramref name="path"/> has the MD5 <paramref name="md5"/> (hexadecimal, either case).</summary>
    public static bool HasMd5(string path, string md5) =>
        string.Equals(FileTool.GetFileMd5(path), md5, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Deletes the staging file and the temporary files named after the package that interrupted downloads
    /// of earlier builds left in the save folder. Temporary files now have short names of their own shape;
    /// those of a killed download go with the boot's sweep of stale temporary files.
    /// </summary>
    public static void RemoveLeftovers()
    {
        var folder = Application.persistentDataPath;
        if (!Directory.Exists(folder))
        {
            return;
        }

        var staging = Path.GetFileName(StagingPath);
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(file);
            var temporary = name.StartsWith("." + FileName + ".", StringComparison.Ordinal) || name.StartsWith("." + staging + ".", StringComparison.Ordinal);
            if (name == staging || (temporary && name.EndsWith(".tmp", StringComparison.Ordinal)))
            {
                File.Delete(file);
            }
        }
    }
}
