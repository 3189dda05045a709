namespace Corvel.Content.Tests;

/// <summary>Tests that drive the process-wide engine world run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
