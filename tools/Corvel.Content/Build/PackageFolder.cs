namespace Corvel.Content.Build;

/// <summary>
/// The package folder that ships with the app: the full content set of the published version with its
/// manifest "versions.csv", the launch configuration "config.bytes", the first-start copy list
/// "FileInfos.txt", the package-only files and, for signed content, the publisher's public key "content.pub"
/// (not copied: the shell reads it from the package folder only, where a server cannot replace it). It is written into a fresh folder beside the old one and
/// swapped in whole, so the old package stays intact until the new one is complete.
/// </summary>
public static class PackageFolder
{
    public const string ConfigFile = AppConfig.FileName;
    public const string CopyListFile = FirstStartCopyList.FileName;
    public const string StartBackground = FirstStartCopyList.StartBackground;

    /// <summary>
    /// The files of the package by relative path. The files of the source's game folders
    /// (<paramref name="serverGames"/>, "game_slots") stay on the content server: the lobby downloads each
    /// such game when it is first entered, so neither they nor their rows are in the package.
    /// </summary>
    public static SortedDictionary<string, byte[]> Compose(VersionInfo manifest, IReadOnlyDictionary<string, byte[]> content,
        byte[] config, IReadOnlyDictionary<string, byte[]> packageOnly, string? publicKeyPem = null, IReadOnlyCollection<string>? serverGames = null)
    {
        var games = serverGames ?? [];
        bool Packaged(string path) => !games.Any(game => path.StartsWith(game + "/", StringComparison.Ordinal) || path == ContentBuild.ScriptFolder + "/" + game);
        var launch = new VersionInfo { version = manifest.version };
        foreach (var row in manifest.infoList.Where(row => Packaged(row.path)))
        {
            launch.AddFileInfo(row);
        }

        var files = new SortedDictionary<string, byte[]>(content.Where(file => Packaged(file.Key)).ToDictionary(), StringComparer.Ordinal)
        {
            [VersionInfo.FileName] = launch.ToFileBytes(),
            [ConfigFile] = config,
        };
        var markers = FirstStartCopyList.Markers;
        var copied = files.Keys.Where(p => !markers.Contains(p)).Concat(markers);
        files[CopyListFile] = FirstStartCopyList.ToBytes(copied);
        foreach (var (path, bytes) in packageOnly)
        {
            files[path] = bytes;
        }

        if (publicKeyPem is not null)
        {
            files[ContentSignature.PublicKeyFile] = System.Text.Encoding.ASCII.GetBytes(publicKeyPem);
        }

        return files;
    }

    /// <summary>config.bytes: the launch configuration with every key of the shell's record.</summary>
    public static byte[] Config(ContentSettings settings, string version, string serverUrl) => new AppConfig
    {
        channel = settings.Channel,
        version = version,
        gameParam = settings.GameParam,
        connectServer = settings.ConnectServer,
        openLog = settings.OpenLog,
        appVersionUrl = settings.AppVersionUrl,
        updateUrls = [serverUrl],
        fileTasksPerFrame = settings.FileTasksPerFrame,
    }.ToBytes();

    /// <summary>Replaces <paramref name="folder"/> with exactly <paramref name="files"/>; false when it already held them.</summary>
    public static bool Write(string folder, SortedDictionary<string, byte[]> files)
    {
        if (Holds(folder, files))
        {
            return false;
        }

        var parent = Path.GetDirectoryName(Path.GetFullPath(folder))!;
        var staging = Path.Combine(parent, ".package-" + Guid.NewGuid().ToString("N")[..12]);
        var retired = staging + "-old";
        try
        {
            foreach (var (path, bytes) in files)
            {
                var full = OutputFile.Under(staging, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllBytes(full, bytes);
            }

            if (Directory.Exists(folder))
            {
                Directory.Move(folder, retired);
            }

            Directory.Move(staging, folder);
        }
        catch
        {
            // The old package goes back when the new one could not take its place.
            if (!Directory.Exists(folder) && Directory.Exists(retired))
            {
                Directory.Move(retired, folder);
            }

            throw;
        }
        finally
        {
            foreach (var leftover in new[] { staging, retired })
            {
                if (Directory.Exists(leftover))
                {
                    Directory.Delete(leftover, recursive: true);
                }
            }
        }

        return true;
    }

    private static bool Holds(string folder, SortedDictionary<string, byte[]> files)
    {
        if (!Directory.Exists(folder))
        {
            return false;
        }

        var present = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(folder, p).Replace(Path.DirectorySeparatorChar, '/'))
            .ToHashSet(StringComparer.Ordinal);
        return present.SetEquals(files.Keys) && files.All(f => File.ReadAllBytes(OutputFile.Under(folder, f.Key)).AsSpan().SequenceEqual(f.Value));
    }
}
