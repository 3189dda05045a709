namespace Corvel.Lua.Modules;

/// <summary>Writes a file so that a reader never sees it half written: temporary file beside it, then rename.</summary>
internal static class AtomicFile
{
    /// <summary>Returns null on success, else the reason.</summary>
    public static string? Write(string path, ReadOnlySpan<byte> contents)
    {
        string? temporary = null;
        try
        {
            string full = Path.GetFullPath(path);
            temporary = Path.Combine(Path.GetDirectoryName(full) ?? ".", "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(contents);
                stream.Flush(true);
            }
            File.Move(temporary, full, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (temporary != null)
                try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return $"cannot write '{path}': {e.Message}";
        }
    }
}
