/*
 * Checks that the test assembly loads under its expected simple name.
 */
namespace Marlin.Engine.Tests;

public class BuildTests
{
    [Fact]
    public void AssemblyLoads() => Assert.Equal("Marlin.Engine.Tests", typeof(BuildTests).Assembly.GetName().Name);
}
