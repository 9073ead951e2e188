/*
 * Checks that this test assembly loads under its expected name.
 */
namespace Marlin.Sdk.Desktop.Tests;

public class BuildTests
{
    [Fact]
    public void AssemblyLoads() => Assert.Equal("Marlin.Sdk.Desktop.Tests", typeof(BuildTests).Assembly.GetName().Name);
}
