namespace Corvel.Benchmarks;

/// <summary>A benchmark that measures a whole run itself and prints its figures beside a baseline taken in the same run.</summary>
public interface IMeasuredRun
{
    string Name { get; }

    /// <returns>The process exit code.</returns>
    int Run(string[] args);
}
