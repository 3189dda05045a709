namespace Corvel.Engine.Skeletons;

/// <summary>A skeleton file that cannot be read; the message names the file and the element in it.</summary>
public sealed class SkeletonFormatException(string source, string where, string problem)
    : Exception($"{source}: {where}: {problem}")
{
    public string File { get; } = source;

    /// <summary>The JSON path of the element at fault ("$.bones[2].parent").</summary>
    public string Where { get; } = where;

    public string Problem { get; } = problem;
}
