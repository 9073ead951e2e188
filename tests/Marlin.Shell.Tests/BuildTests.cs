/*
 * Checks that the test assembly loads under its expected name.
 */
namespace Marlin.Shell.Tests;

public class BuildTests
{
    [Fact]
    public void AssemblyLoads() => Assert.Equal("Marlin.Shell.Tests", typeof(BuildTests).Assembly.GetName().Name);
}
