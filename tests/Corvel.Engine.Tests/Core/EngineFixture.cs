namespace Corvel.Engine.Tests.Core;

/// <summary>Engine tests share the process-wide engine, so they run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
