namespace Kestrelon.Engine.Tests;

/// <summary>Tests that drive the engine share its static state (current scene, time, input) and run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
