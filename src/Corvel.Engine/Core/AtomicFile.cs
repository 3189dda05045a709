using System.Text;

namespace Corvel.Engine;

/// <summary>Whole-file writes that never leave a torn file under the real name: a temporary file in the same folder, flushed, then moved over.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = TempPathFor(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }

            File.Move(temp, path, true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Streams into a temporary file; the file appears under <paramref name="path"/> only when <paramref name="write"/> completes.</summary>
    public static async Task WriteAsync(string path, Func<Stream, Task> write)
    {
        var temp = TempPathFor(path);
        try
        {
            await using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, true))
            {
                await write(fs);
                fs.Flush(true);
            }

            File.Move(temp, path, true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Makes files stored without their own flush durable: each is flushed to the disk, several at a time,
    /// so a set of files costs about one disk round instead of one per file.
    /// </summary>
    public static void FlushToDisk(IReadOnlyCollection<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        Parallel.ForEach(paths, new ParallelOptions { MaxDegreeOfParallelism = 16 }, path =>
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Write);
            RandomAccess.FlushToDisk(handle);
        });
    }

    /// <summary>
    /// A unique temporary name beside <paramref name="path"/> (its folder is created): "." + 12 hex digits +
    /// ".tmp", short whatever the real name, so every name the file system takes can be written.
    /// </summary>
    public static string TempPathFor(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
    }

    /// <summary>
    /// Deletes temporary files that writes killed half-way left under <paramref name="folder"/> (any
    /// depth) and that are older than <paramref name="olderThan"/>, so writes still running are never
    /// touched. Returns how many went; files that cannot be deleted are left.
    /// </summary>
    public static int SweepStale(string folder, TimeSpan olderThan)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var cutoff = DateTime.UtcNow - olderThan;
        var removed = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
        foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp", options))
        {
            if (IsTempName(Path.GetFileName(file)) && File.GetLastWriteTimeUtc(file) < cutoff)
            {
                TryDelete(file);
                removed += File.Exists(file) ? 0 : 1;
            }
        }

        return removed;
    }

    /// <summary>
    /// Whether the file name <paramref name="name"/> has the shape of a temporary file: a leading "." and a
    /// trailing "." + 12 hex digits + ".tmp" (what <see cref="TempPathFor"/> gives, and the longer
    /// ".NAME.XXXXXXXXXXXX.tmp" of earlier builds, whose leftovers the sweep still clears).
    /// </summary>
    public static bool IsTempName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        const int Suffix = 1 + 12 + 4;
        if (name.Length < Suffix || name[0] != '.' || !name.EndsWith(".tmp", StringComparison.Ordinal) || name[^Suffix] != '.')
        {
            return false;
        }

        return name.AsSpan(name.Length - Suffix + 1, 12).IndexOfAnyExcept("0123456789abcdef") < 0;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
