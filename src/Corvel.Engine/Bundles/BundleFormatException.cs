namespace Corvel.Engine;

/// <summary>A bundle file that cannot be read: foreign, truncated, damaged or of another format version.</summary>
public sealed class BundleFormatException(string source, string problem) : Exception($"{source}: {problem}")
{
    /// <summary>The file (or "memory") that was being read.</summary>
    public string BundleFile { get; } = source;

    public string Problem { get; } = problem;
}
