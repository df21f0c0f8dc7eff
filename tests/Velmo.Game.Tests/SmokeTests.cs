/*
 * Passes whenever the test project builds and the runner loads it.
 */
namespace Velmo.Game.Tests;
public class SmokeTests { [Xunit.Fact] public void Builds() => Xunit.Assert.True(true); }
