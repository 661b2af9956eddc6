/*
 * Passes once the test project compiles and loads; it starts no server.
 */
namespace SprigoRecycle.Server.Tests;
public class SmokeTests { [Fact] public void Builds() => Assert.True(true); }
