namespace Kestrelon.Engine.Tests;

/// <summary>Test classes that drive the engine share its static state, so they run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
