namespace Kestrelon.Game.Tests;

/// <summary>Tests that drive the engine share its static state, so they never run in parallel.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
