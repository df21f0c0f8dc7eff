/*
 * Passes whenever the project compiles and the test runner can load it.
 */
namespace Velmo.Engine.Tests;
public class SmokeTests { [Xunit.Fact] public void Builds() => Xunit.Assert.True(true); }
