/*
 * Passes as soon as the test project builds and runs.
 */
namespace CrispyLink.Server.Tests;
public class SmokeTests { [Fact] public void Builds() => Assert.True(true); }
