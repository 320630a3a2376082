/*
 * Passes whenever the test assembly builds and the runner loads it.
 */
namespace Kestrelon.Game.Tests;
public class Smoke { [Fact] public void Loads() => Assert.True(true); }
