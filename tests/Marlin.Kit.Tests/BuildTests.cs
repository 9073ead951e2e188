/*
 * Checks that the test assembly loads under its expected name.
 */
namespace Marlin.Kit.Tests;

public class BuildTests
{
    [Fact]
    public void AssemblyLoads() => Assert.Equal("Marlin.Kit.Tests", typeof(BuildTests).Assembly.GetName().Name);
}
