/*
 * Passes whenever the test project compiles and its tests can run.
 */
namespace SprigoRecycle.Backend.Client.Tests;
public class SmokeTests { [Fact] public void Builds() => Assert.True(true); }
