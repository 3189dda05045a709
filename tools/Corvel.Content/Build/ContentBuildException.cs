namespace Corvel.Content.Build;

/// <summary>A content source that cannot be built; the message starts with the file at fault.</summary>
public sealed class ContentBuildException(string file, string problem) : Exception($"{file}: {problem}")
{
    public string File { get; } = file;

    public string Problem { get; } = problem;
}
