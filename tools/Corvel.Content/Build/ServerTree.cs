using System.Security.Cryptography;

namespace Corvel.Content.Build;

/// <summary>
/// Publishes a version into the content server's tree: "version/PLATFORM/" holds the version list, one
/// folder per version with its manifest "versions.csv", and "init/". A content file lives in the folder of
/// the version in which it last changed: a file whose bytes equal the previously published row keeps that
/// row's version (and its copy there), every other file is written into the new version's folder. Published
/// versions never change: rebuilding one is allowed only with the same content. Files come first, then the init folder, the manifest and last the version
/// list, so a client that follows the list always finds everything it names. With a signer, the manifest's and
/// the list's signatures are written just before each of them.
/// </summary>
public static class ServerTree
{
    public const string VersionFolder = "version";
    public const string InitFolderName = "init";

    public static VersionInfo Publish(string serverRoot, string platform, string version, IReadOnlyList<int> channels,
        IReadOnlyDictionary<string, byte[]> content, IReadOnlyDictionary<string, byte[]> init, bool allowDowngrade, Action<string> progress, PublishSigner? signer = null)
    {
        var platformRoot = Path.Combine(serverRoot, VersionFolder, platform);
        var listPath = Path.Combine(platformRoot, VersionList.FileName);
        var list = VersionList.Read(listPath);
        CheckNotLower(list, channels, version, allowDowngrade, listPath, progress);

        // Rows keep the version of the manifest they are compared with: a version published before (a
        // roll-back to it, a rebuild) is compared with its own manifest, so the same source gives it again.
        var manifestPath = Path.Combine(platformRoot, version, VersionInfo.FileName);
        var previous = ReadPrevious(platformRoot, File.Exists(manifestPath) ? version : list.VersionOf(channels[0]));

        var manifest = new VersionInfo { version = version };
        foreach (var (path, bytes) in content)
        {
            manifest.AddFileInfo(new VersionFileInfo(path, Md5(bytes), (ulong)bytes.LongLength, version));
        }

        previous?.UpdateVersion(manifest);

        // A row kept from an earlier version needs its copy there; one that went missing is published again.
        foreach (var row in manifest.infoList.Where(r => r.version != version && !HoldsCopy(platformRoot, r)))
        {
            row.version = version;
        }

        // Clients may hold a published manifest: its files must never change under it.
        var manifestBytes = manifest.ToFileBytes();
        if (File.Exists(manifestPath) && !File.ReadAllBytes(manifestPath).AsSpan().SequenceEqual(manifestBytes))
        {
            throw new ContentBuildException(manifestPath,
                $"version {version} is already published with other content ({ChangedFiles(manifestPath, manifest)}); publish the changes as a new version (published versions never change)");
        }

        var written = 0;
        var kept = 0;
        foreach (var row in manifest.infoList)
        {
            if (row.version == version)
            {
                written += OutputFile.WriteIfChanged(OutputFile.Under(Path.Combine(platformRoot, version), row.path), content[row.path]) ? 1 : 0;
            }
            else
            {
                kept++;
            }
        }

        foreach (var (path, bytes) in init)
        {
            OutputFile.WriteIfChanged(OutputFile.Under(Path.Combine(platformRoot, InitFolderName), path), bytes);
        }

        var manifestChanged = Sign(signer, manifestPath, manifestBytes) | OutputFile.WriteIfChanged(manifestPath, manifestBytes);
        list.Publish(channels, version);
        var listBytes = list.ToBytes();
        var listChanged = Sign(signer, listPath, listBytes) | OutputFile.WriteIfChanged(listPath, listBytes);
        progress($"server: version {version}: {manifest.infoList.Count} files, {manifest.infoList.Count - kept} in {version}/ ({written} written), {kept} kept from earlier versions"
            + (manifestChanged || listChanged || written > 0 ? "" : "; nothing changed"));
        return manifest;
    }

    private static bool Sign(PublishSigner? signer, string path, byte[] bytes)
    {
        if (signer is not null)
        {
            return signer.SignBeside(path, bytes);
        }

        PublishSigner.RemoveBeside(path);
        return false;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>A version below the one the list names for a published channel is a roll-back: refused unless asked for, and said aloud.</summary>
    private static void CheckNotLower(VersionList list, IReadOnlyList<int> channels, string version, bool allowDowngrade, string listPath, Action<string> progress)
    {
        var latest = channels.Select(list.VersionOf).OfType<string>().OrderBy(v => v, Comparer<string>.Create(VersionName.Compare)).LastOrDefault();
        if (latest is null || VersionName.Compare(version, latest) >= 0)
        {
            return;
        }

        if (!allowDowngrade)
        {
            throw new ContentBuildException(listPath,
                $"version {version} is lower than the published {latest}: devices would see it as older content; pass --allow-downgrade to roll back");
        }

        progress($"warning: version {version} is lower than the published {latest}; rolling back as asked (--allow-downgrade)");
    }

    /// <summary>"changed: a, b; added: c; removed: d" between the published manifest at <paramref name="path"/> and <paramref name="rebuilt"/>.</summary>
    private static string ChangedFiles(string path, VersionInfo rebuilt)
    {
        VersionInfo? published;
        try
        {
            published = VersionInfo.Parse(File.ReadAllText(path), isLocal: false, path);
        }
        catch (FormatException)
        {
            return "the published manifest cannot be read";
        }

        var before = (published?.infoList ?? []).ToDictionary(r => r.path, r => r.md5, StringComparer.Ordinal);
        var after = rebuilt.infoList.ToDictionary(r => r.path, r => r.md5, StringComparer.Ordinal);
        var parts = new List<string>();
        void Add(string label, IEnumerable<string> paths)
        {
            var list = paths.Order(StringComparer.Ordinal).ToList();
            if (list.Count > 0)
            {
                parts.Add(label + ": " + string.Join(", ", list));
            }
        }

        Add("changed", after.Keys.Where(p => before.TryGetValue(p, out var md5) && md5 != after[p]));
        Add("added", after.Keys.Where(p => !before.ContainsKey(p)));
        Add("removed", before.Keys.Where(p => !after.ContainsKey(p)));
        return parts.Count > 0 ? string.Join("; ", parts) : "the rows differ only in the versions they name";
    }

    private static VersionInfo? ReadPrevious(string platformRoot, string? version)
    {
        if (version is null)
        {
            return null;
        }

        var path = Path.Combine(platformRoot, version, VersionInfo.FileName);
        if (!File.Exists(path))
        {
            throw new ContentBuildException(path, $"is missing, but {VersionList.FileName} names version {version}");
        }

        try
        {
            return VersionInfo.Parse(File.ReadAllText(path), isLocal: false, path)
                ?? throw new ContentBuildException(path, "is empty");
        }
        catch (FormatException e)
        {
            throw new ContentBuildException(path, $"is not a version manifest: {e.Message}");
        }
    }

    private static bool HoldsCopy(string platformRoot, VersionFileInfo row)
    {
        if (!VersionName.IsValid(row.version, out _))
        {
            return false;
        }

        var path = OutputFile.Under(Path.Combine(platformRoot, row.version), row.path);
        return File.Exists(path) && (ulong)new FileInfo(path).Length == row.size && Md5(File.ReadAllBytes(path)) == row.md5;
    }
}
