using System.Globalization;
using System.Text;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Stamps of content files whose bytes were found to match their row's MD5: the file's size and last write
/// time then, and the MD5 it matched. A file that still bears its stamp is taken as verified without being
/// read; any other (new, rewritten, touched, or listed with another MD5) is hashed once and stamped again.
/// So a boot costs one file-system query per row, and hashing only for files that changed since they were
/// last checked (after an update: the files it brought, once). The stamps live in the save folder's
/// "contentstamps.txt", one line per file: ticks of the last write (UTC), size, MD5, path.
/// </summary>
public sealed class ContentStamps
{
    /// <summary>The stamps' file in the save folder.</summary>
    public const string FileName = "contentstamps.txt";

    private readonly Dictionary<string, (long Ticks, long Size, string Md5)> _stamps;
    private bool _changed;

    private ContentStamps(Dictionary<string, (long, long, string)> stamps) => _stamps = stamps;

    /// <summary>The stamps of <paramref name="saveFolder"/>; a missing, oversized or damaged file gives none (everything is hashed again).</summary>
    public static ContentStamps Read(string saveFolder)
    {
        var stamps = new Dictionary<string, (long, long, string)>(StringComparer.Ordinal);
        var file = Path.Combine(saveFolder, FileName);
        try
        {
            if (File.Exists(file) && new FileInfo(file).Length <= GloablVersionTool.MaxManifestBytes * 2)
            {
                foreach (var line in File.ReadLines(file))
                {
                    var parts = line.Split(',', 4);
                    if (parts.Length == 4
                        && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
                        && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var size))
                    {
                        stamps[parts[3]] = (ticks, size, parts[2]);
                    }
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning(FileName + " cannot be read, every content file is checked again: " + exception.Message);
            stamps.Clear();
        }

        return new ContentStamps(stamps);
    }

    /// <summary>Whether <paramref name="file"/> bears the stamp it got when its bytes matched <paramref name="md5"/>.</summary>
    public bool Vouches(string path, FileInfo file, string md5) =>
        _stamps.TryGetValue(path, out var stamp)
        && stamp.Size == file.Length
        && stamp.Ticks == file.LastWriteTimeUtc.Ticks
        && string.Equals(stamp.Md5, md5, StringComparison.OrdinalIgnoreCase);

    /// <summary>Stamps <paramref name="file"/>, whose bytes were just found to match <paramref name="md5"/>.</summary>
    public void Stamp(string path, FileInfo file, string md5)
    {
        file.Refresh();
        _stamps[path] = (file.LastWriteTimeUtc.Ticks, file.Length, md5);
        _changed = true;
    }

    /// <summary>Takes the stamp off a file whose bytes no longer match, so it is hashed again next time.</summary>
    public void Forget(string path) => _changed |= _stamps.Remove(path);

    /// <summary>Writes the stamps of the paths in <paramref name="keep"/> when they changed (or others went); a failed write is logged, the next boot hashes again.</summary>
    public void Save(string saveFolder, IReadOnlySet<string> keep)
    {
        _changed |= _stamps.Keys.Any(path => !keep.Contains(path));
        if (!_changed)
        {
            return;
        }

        var text = new StringBuilder();
        foreach (var (path, (ticks, size, md5)) in _stamps.Where(s => keep.Contains(s.Key)).OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            text.Append(ticks.ToString(CultureInfo.InvariantCulture)).Append(',').Append(size.ToString(CultureInfo.InvariantCulture))
                .Append(',').Append(md5).Append(',').Append(path).Append('\n');
        }

        try
        {
            AtomicFile.WriteAllText(Path.Combine(saveFolder, FileName), text.ToString());
            _changed = false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning(FileName + " cannot be written: " + exception.Message);
        }
    }
}
