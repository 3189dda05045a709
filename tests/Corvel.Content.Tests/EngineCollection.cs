// Builds read templates in the process-wide engine world, so no two tests of this project run at once.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Corvel.Content.Tests;

/// <summary>Tests that drive the process-wide engine world run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
