using System.Globalization;
using System.Text;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// A version manifest (versions.csv): the content version and one row per content file. Reading,
/// writing and the comparisons that build download queues live here; none of it depends on the
/// running engine, so the content tool uses the same code to publish manifests.
/// </summary>
public sealed class VersionInfo
{
    /// <summary>File name of a manifest in the save folder, the package folder and each server version folder.</summary>
    public const string FileName = "versions.csv";

    public const string specialPrefix = "game_";
    public const string specialPrefixLua = "luabytes/game_";
    public const string specialPrefixLobbyTemplate = "lobby/prefabs/spine_lobby_";
    public const string specialPrefixLobbyTemplate2 = "lobby/prefabs/spine_logo";
    public const string specialPrefixLobbyTemplate3 = "logo_";

    private static readonly string[] PerGamePrefixes =
        [specialPrefix, specialPrefixLua, specialPrefixLobbyTemplate, specialPrefixLobbyTemplate2, specialPrefixLobbyTemplate3];

    /// <summary>Content version of the whole manifest; "" when new.</summary>
    public string version = "";

    /// <summary>Rows in file order.</summary>
    public List<VersionFileInfo> infoList = [];

    /// <summary>Index over <see cref="infoList"/> by path, rebuilt on demand.</summary>
    public Dictionary<string, VersionFileInfo> infoDict = new(StringComparer.Ordinal);

    /// <summary>Appends a row to <see cref="infoList"/> only (the index stays as it is until rebuilt).</summary>
    public void AddFileInfo(VersionFileInfo fileInfo)
    {
        ArgumentNullException.ThrowIfNull(fileInfo);
        infoList.Add(fileInfo);
    }

    /// <summary>Rebuilds the index from <see cref="infoList"/>; of duplicate paths the later row wins.</summary>
    public void CreateDict()
    {
        infoDict.Clear();
        foreach (var info in infoList)
        {
            infoDict[info.path] = info;
        }
    }

    /// <summary>The row of exactly that path, or null; builds the index when it is empty.</summary>
    public VersionFileInfo? GetVersionFileInfo(string fileName)
    {
        if (infoDict.Count == 0)
        {
            CreateDict();
        }

        return infoDict.GetValueOrDefault(fileName);
    }

    /// <summary>
    /// Records a fetched file: an existing row of that path takes its MD5 and size and keeps its own
    /// version; a new path adds <paramref name="VFInfo"/> itself.
    /// </summary>
    public void UpdateVersionFileInfo(VersionFileInfo VFInfo)
    {
        ArgumentNullException.ThrowIfNull(VFInfo);

        // A freshly read manifest has no index yet; without it an existing row would be added twice.
        if (infoDict.Count == 0)
        {
            CreateDict();
        }

        if (infoDict.TryGetValue(VFInfo.path, out var existing))
        {
            existing.Reset(VFInfo.md5, VFInfo.size);
        }
        else
        {
            infoDict[VFInfo.path] = VFInfo;
            infoList.Add(VFInfo);
        }
    }

    /// <summary>
    /// Rows of <paramref name="targetVersionInfo"/> to download, leaving out the per-game files unless
    /// <paramref name="ignorePrefix"/>; null when there are none. The queued sizes are added to <paramref name="size"/>.
    /// </summary>
    public Queue<VersionFileInfo>? Diff(VersionInfo targetVersionInfo, bool ignorePrefix, ref ulong size) =>
        DiffSelected(targetVersionInfo, lowerPath => ignorePrefix || !IsPerGame(lowerPath), ref size);

    /// <summary>Rows of one game (its folder and its script files) to download; null when there are none.</summary>
    public Queue<VersionFileInfo>? DiffGame(VersionInfo targetVersionInfo, string gameName, ref ulong size)
    {
        var folder = gameName + "/";
        var scripts = "luabytes/" + gameName;
        return DiffSelected(
            targetVersionInfo,
            lowerPath => lowerPath.StartsWith(folder, StringComparison.Ordinal) || lowerPath.StartsWith(scripts, StringComparison.Ordinal),
            ref size);
    }

    /// <summary>Every row to download; null when there are none.</summary>
    public Queue<VersionFileInfo>? DiffAll(VersionInfo targetVersionInfo, ref ulong size) =>
        DiffSelected(targetVersionInfo, _ => true, ref size);

    /// <summary>
    /// Gives each row of <paramref name="targetVersionInfo"/> its version: the local row's when the
    /// local manifest has that path with the same MD5, else the target manifest's own; returns the target.
    /// </summary>
    public VersionInfo UpdateVersion(VersionInfo targetVersionInfo)
    {
        ArgumentNullException.ThrowIfNull(targetVersionInfo);
        CreateDict();
        foreach (var row in targetVersionInfo.infoList)
        {
            row.version = infoDict.TryGetValue(row.path, out var local) && local.md5 == row.md5
                ? local.version
                : targetVersionInfo.version;
        }

        return targetVersionInfo;
    }

    /// <summary>The records of the file: the version first, then one per row in list order.</summary>
    public List<IReadOnlyList<string>> CreateCsvFile()
    {
        var records = new List<IReadOnlyList<string>>(infoList.Count + 1) { new[] { version } };
        foreach (var row in infoList)
        {
            records.Add([row.path, row.md5, row.size.ToString(CultureInfo.InvariantCulture), row.version]);
        }

        return records;
    }

    /// <summary>Writes the manifest text (without a byte-order mark; that belongs to the file).</summary>
    public void Write(TextWriter writer) => CsvWriter.Write(writer, CreateCsvFile());

    /// <summary>The manifest text.</summary>
    public string ToCsvText() => CsvWriter.ToText(CreateCsvFile());

    /// <summary>
    /// Writes the manifest to <paramref name="filePath"/> as UTF-8 with a byte-order mark, replacing the
    /// file in one step: a reader sees either the old or the new file, never a torn one.
    /// </summary>
    public void WriteFile(string filePath) => AtomicFile.WriteAllBytes(filePath, ToFileBytes());

    /// <summary>The bytes of the manifest file: the text as UTF-8 behind a byte-order mark.</summary>
    public byte[] ToFileBytes()
    {
        var encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true);
        var text = ToCsvText();
        var bytes = new byte[encoding.Preamble.Length + encoding.GetByteCount(text)];
        encoding.Preamble.CopyTo(bytes);
        encoding.GetBytes(text, bytes.AsSpan(encoding.Preamble.Length));
        return bytes;
    }

    /// <summary>
    /// Reads manifest text. A row of three fields takes the manifest version when <paramref name="isLocal"/>,
    /// else "". Empty text (or an empty first line) logs "VersionFile - incorrect format." and yields null.
    /// A row with fewer than three fields or a size that is not an unsigned 32-bit decimal fails the whole
    /// read with a <see cref="FormatException"/>. A row whose path would leave the content folder is
    /// logged as an error and left out.
    /// </summary>
    /// <param name="source">Names the text in messages (a file path, "remote manifest" …).</param>
    public static VersionInfo? Parse(string content, bool isLocal, string source)
    {
        ArgumentNullException.ThrowIfNull(content);
        var records = CsvReader.ReadRecords(content);
        if (records.Count == 0)
        {
            Debug.LogErrorFormat("VersionFile - incorrect format. {0}", source);
            return null;
        }

        var manifest = new VersionInfo { version = records[0][0] };
        var defaultVersion = isLocal ? manifest.version : "";
        for (var index = 1; index < records.Count; index++)
        {
            var record = records[index];
            var line = index + 1;
            if (record.Count < 3)
            {
                throw new FormatException($"{source}, line {line}: a file row needs path, md5 and size");
            }

            if (!uint.TryParse(record[2], NumberStyles.None, CultureInfo.InvariantCulture, out var size))
            {
                throw new FormatException($"{source}, line {line}: size '{record[2]}' is not an unsigned 32-bit decimal");
            }

            if (!SafePath.IsSafeRelative(record[0], out var reason))
            {
                Debug.LogError($"VersionFile - row refused, {reason}: \"{record[0]}\" ({source}, line {line})");
                continue;
            }

            manifest.AddFileInfo(new VersionFileInfo(record[0], record[1], size, record.Count > 3 ? record[3] : defaultVersion));
        }

        return manifest;
    }

    private static bool IsPerGame(string lowerPath)
    {
        foreach (var prefix in PerGamePrefixes)
        {
            if (lowerPath.StartsWith(prefix, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private Queue<VersionFileInfo>? DiffSelected(VersionInfo target, Func<string, bool> select, ref ulong size)
    {
        ArgumentNullException.ThrowIfNull(target);
        CreateDict();
        target.CreateDict();
        var walked = new HashSet<string>(StringComparer.Ordinal);
        Queue<VersionFileInfo>? queue = null;
        ulong queuedBytes = 0;
        foreach (var listed in target.infoList)
        {
            if (!walked.Add(listed.path))
            {
                continue;
            }

            var row = target.infoDict[listed.path];
            if (!select(row.path.ToLowerInvariant()))
            {
                continue;
            }

            if (infoDict.TryGetValue(row.path, out var local) && local.md5 == row.md5)
            {
                continue;
            }

            (queue ??= new Queue<VersionFileInfo>()).Enqueue(row);
            queuedBytes += row.size;
        }

        size += queuedBytes;
        return queue;
    }
}
