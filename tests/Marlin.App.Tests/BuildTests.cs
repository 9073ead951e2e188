/*
 * Checks that the test assembly loads under its expected name.
 */
namespace Marlin.App.Tests;

public class BuildTests
{
    [Fact]
    public void AssemblyLoads() => Assert.Equal("Marlin.App.Tests", typeof(BuildTests).Assembly.GetName().Name);
}
