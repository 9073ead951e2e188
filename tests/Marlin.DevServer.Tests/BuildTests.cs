/*
 * Checks that the test assembly loads under its expected name.
 */
namespace Marlin.DevServer.Tests;

public class BuildTests
{
    [Fact]
    public void AssemblyLoads() => Assert.Equal("Marlin.DevServer.Tests", typeof(BuildTests).Assembly.GetName().Name);
}
