using Corvel.Engine;

namespace Corvel.Content.Build;

/// <summary>Writes of the build's output: each file in one step, and only when its bytes change, so an unchanged rebuild touches nothing.</summary>
public static class OutputFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> unless the file already holds them; true when it wrote.</summary>
    public static bool WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return false;
        }

        AtomicFile.WriteAllBytes(path, bytes);
        return true;
    }

    /// <summary>The full path of a "/"-separated relative path below <paramref name="root"/>.</summary>
    public static string Under(string root, string relative) => Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar));
}
