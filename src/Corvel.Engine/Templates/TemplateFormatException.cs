namespace Corvel.Engine.Templates;

/// <summary>A template or scene file that cannot be read; the message names the file and the place in it.</summary>
public sealed class TemplateFormatException(string source, string where, string problem)
    : Exception($"{source}: {where}: {problem}")
{
    public string File { get; } = source;

    public string Where { get; } = where;

    public string Problem { get; } = problem;
}
